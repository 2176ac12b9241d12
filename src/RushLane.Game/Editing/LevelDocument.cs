using RushLane.Game.Content;

namespace RushLane.Game.Editing;

public enum ObjectKind
{
    Level, Piece, Bridge, Borders, Start, Finish, Arena, Boss, BattleSpot, Pedestal, BattleCamera, RewardCamera,
    Rival, Pad, Pickup, SlowLine, SlowLinePad, SlowLinePickup, Decoration,
}

/// <summary>One editable object of a level: its kind, its index in its list and, for riders and bridges, the index in its owner's list.</summary>
public readonly record struct ObjectRef(ObjectKind kind, int index = 0, int sub = 0)
{
    /// <summary>The object's path as the level checks name it in their problems.</summary>
    public string Path => kind switch
    {
        ObjectKind.Level => "",
        ObjectKind.Piece => $"track.pieces[{index}]",
        ObjectKind.Bridge => $"track.pieces[{index}].bridges[{sub}]",
        ObjectKind.Borders => "borders",
        ObjectKind.Start => "start",
        ObjectKind.Finish => "finish",
        ObjectKind.Arena => "arena",
        ObjectKind.Boss => "arena.boss",
        ObjectKind.BattleSpot => $"arena.battleSpots[{index}]",
        ObjectKind.Pedestal => $"arena.pedestals[{index}]",
        ObjectKind.BattleCamera => "arena.battleCamera",
        ObjectKind.RewardCamera => "arena.rewardCamera",
        ObjectKind.Rival => $"rivals[{index}]",
        ObjectKind.Pad => $"pads[{index}]",
        ObjectKind.Pickup => $"pickups[{index}]",
        ObjectKind.SlowLine => $"slowLines[{index}]",
        ObjectKind.SlowLinePad => $"slowLines[{index}].pads[{sub}]",
        ObjectKind.SlowLinePickup => $"slowLines[{index}].pickups[{sub}]",
        ObjectKind.Decoration => $"decoration[{index}]",
        _ => "",
    };
}

/// <summary>What an edit did: applied, or refused with the checks' "field: reason".</summary>
public sealed record EditResult(bool applied, string? refusal, IReadOnlyList<ObjectRef> created)
{
    public static readonly EditResult Nothing = new(false, null, []);
}

/// <summary>
/// A level being edited. Every edit works on a copy that the game's own level checks then judge: an edit
/// that gives the objects it touched a new problem is refused and the level stays as it was; problems
/// elsewhere (a level still being built has some) are listed, not refused. Each applied edit is one step
/// of undo. The level is kept as its canonical text, so a copy, a snapshot and "unsaved" are all that text.
/// </summary>
public sealed partial class LevelDocument
{
    public const int HistoryLimit = 500;

    private readonly List<string> _undo = new();
    private readonly List<string> _redo = new();
    private string _text;
    private string _savedText;

    public string FileName { get; }
    public LevelFile Level { get; private set; }
    public IReadOnlyList<string> Problems { get; private set; }
    /// <summary>Layouts that load but will not play as meant; listed beside the problems, never refused.</summary>
    public IReadOnlyList<string> Warnings { get; private set; }
    public TrackLayout Layout { get; private set; }

    public LevelDocument(string fileName, LevelFile level, bool saved = true)
    {
        FileName = fileName;
        _text = LevelWriter.ToText(level);
        _savedText = saved ? _text : "";
        Level = Clone(_text);
        var check = LevelText.Check(FileName, Level);
        Problems = check.problems;
        Warnings = check.warnings;
        Layout = TrackLayout.Of(Level);
    }

    /// <summary>A new level: a short straight track with the start near its beginning and a finish line.</summary>
    public static LevelFile NewLevel(string name) => new()
    {
        name = name,
        track = new TrackSpec { width = 7f, pieces = [new PieceSpec { length = 60f }] },
        start = [0f, 0f, 3f],
        finish = new FinishSpec { z = 55f },
    };

    public string Text => _text;
    public bool Dirty => _text != _savedText;
    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    public void MarkSaved() => _savedText = _text;

    private LevelFile Clone(string text) => LevelText.Parse(FileName, text).level
        ?? throw new InvalidOperationException("the level's own canonical text does not read back");

    private static string FieldOf(string problem, string file)
    {
        var rest = problem.StartsWith(file, StringComparison.Ordinal) ? problem[file.Length..] : problem;
        int a = rest.IndexOf(": ", StringComparison.Ordinal);
        if (a < 0)
            return "";
        rest = rest[(a + 2)..];
        int b = rest.IndexOf(": ", StringComparison.Ordinal);
        return b < 0 ? rest : rest[..b];
    }

    // A problem is the object's own when it names the object, one of its fields, or the list that holds it
    // ("rivals: 5 rivals, at most 4" belongs to the rival just added).
    private static bool Under(string field, string path) =>
        path.Length == 0 || field == path || (field.StartsWith(path, StringComparison.Ordinal) && field[path.Length] is '.' or '[')
        || (field.Length > 0 && path.StartsWith(field + "[", StringComparison.Ordinal) && path.IndexOf('.', field.Length) < 0);

    // Without the file name and the place in the text: an edit above a problem moves its line, not the problem.
    private string Stripped(string problem)
    {
        var p = problem.StartsWith(FileName + ": ", StringComparison.Ordinal) ? problem[(FileName.Length + 2)..] : problem;
        return s_place.Replace(p, "");
    }

    private static readonly System.Text.RegularExpressions.Regex s_place = new(@" \(line \d+, column \d+\)$");

    /// <summary>
    /// Applies <paramref name="change"/> to a copy of the level; keeps it unless a new problem names one of
    /// <paramref name="watched"/> (object paths, or field paths). <paramref name="change"/> may throw
    /// <see cref="FormatException"/> to refuse a value it cannot read.
    /// </summary>
    public EditResult Edit(Func<LevelFile, IReadOnlyList<ObjectRef>> change, params string[] watched)
    {
        var copy = Clone(_text);
        IReadOnlyList<ObjectRef> created;
        try
        {
            created = change(copy);
        }
        catch (FormatException e)
        {
            return new EditResult(false, e.Message, []);
        }
        var text = LevelWriter.ToText(copy);
        if (text == _text)
            return EditResult.Nothing;
        var check = LevelText.Check(FileName, copy);
        var problems = check.problems;
        var before = Problems.Select(Stripped).ToHashSet();
        var watchedAll = watched.Concat(created.Select(c => c.Path)).ToArray();
        var refused = problems.Select(Stripped)
            .FirstOrDefault(p => !before.Contains(p) && watchedAll.Any(w => Under(FieldOf(FileName + ": " + p, FileName), w)));
        if (refused != null)
            return new EditResult(false, refused, []);
        _undo.Add(_text);
        if (_undo.Count > HistoryLimit)
            _undo.RemoveAt(0);
        _redo.Clear();
        Set(text, copy, check);
        return new EditResult(true, null, created);
    }

    private void Set(string text, LevelFile level, LevelLoadResult? check = null)
    {
        _text = text;
        Level = level;
        check ??= LevelText.Check(FileName, level);
        Problems = check.problems;
        Warnings = check.warnings;
        Layout = TrackLayout.Of(level);
    }

    public bool Undo()
    {
        if (_undo.Count == 0)
            return false;
        _redo.Add(_text);
        var t = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        Set(t, Clone(t));
        return true;
    }

    public bool Redo()
    {
        if (_redo.Count == 0)
            return false;
        _undo.Add(_text);
        var t = _redo[^1];
        _redo.RemoveAt(_redo.Count - 1);
        Set(t, Clone(t));
        return true;
    }

    /// <summary>Writes the level crash-safely and counts it as saved.</summary>
    public void Save(Engine.IFileSystem fs, string path)
    {
        LevelWriter.Save(fs, path, Level);
        MarkSaved();
    }

    /// <summary>Where the editor keeps unsaved work: beside the level, under a name the catalogue does not read as a level.</summary>
    public static string AutosavePath(string path) => path + ".autosave";

    /// <summary>
    /// The level to play from distance <paramref name="z"/>: the player starts on the track's centre line
    /// there (or at the level's start when z is off the track or behind it), rivals behind the new start left out.
    /// </summary>
    public LevelFile PlayFrom(float z)
    {
        var l = Clone(_text);
        float x = Layout.CenterXAt(z);
        float startZ = l.start is { Length: 3 } s ? s[2] : 0f;
        float end = l.finish?.z ?? (l.arena != null ? ArenaLayout.EntranceZ(l.arena, Layout) : Layout.Length);
        if (z <= startZ || z >= end - 2f || !Layout.IsOnTrack(x, z))
            return l;
        l.start = [x, 0f, z];
        l.rivals = l.rivals?.Where(r => r.start is { Length: 3 } rs && rs[2] > z).ToList();
        return l;
    }
}
