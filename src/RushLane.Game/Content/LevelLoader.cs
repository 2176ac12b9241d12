using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using RushLane.Engine;

namespace RushLane.Game.Content;

/// <summary>A level file read and checked: either a level or the list of what is wrong with it.</summary>
public sealed record LevelLoadResult(string file, LevelFile? level, IReadOnlyList<string> problems)
{
    public bool ok => level != null && problems.Count == 0;
}

/// <summary>Reads and checks level files. Every problem reads "file: field: reason".</summary>
public static partial class LevelLoader
{
    public const string LevelsFolder = "levels";

    private static readonly JsonTypeInfo<LevelFile> s_json = LevelJsonContext.Default.LevelFile;

    /// <summary>The level files of a content folder, in play order (file name order).</summary>
    public static string[] CatalogueFiles(string contentRoot) => LevelFilesIn(Path.Combine(contentRoot, LevelsFolder));

    /// <summary>The *.json files of a folder in name order.</summary>
    public static string[] LevelFilesIn(string dir)
    {
        if (!Directory.Exists(dir))
            return [];
        var files = Directory.GetFiles(dir, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>A link that leads out of its folder (or nowhere): such a file is refused, not followed.</summary>
    public static bool LeadsOutside(string folder, string file)
    {
        var info = new FileInfo(file);
        if (info.LinkTarget == null)
            return false;
        var target = info.ResolveLinkTarget(returnFinalTarget: true);
        return target == null || !target.Exists || !IsInside(folder, target.FullName);
    }

    /// <summary>Whether <paramref name="path"/> lies inside <paramref name="folder"/> once both are resolved.</summary>
    public static bool IsInside(string folder, string path)
    {
        var f = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(f, StringComparison.Ordinal);
    }

    public static LevelLoadResult Load(string path)
    {
        string file = Path.GetFileName(path);
        if (LeadsOutside(Path.GetDirectoryName(Path.GetFullPath(path))!, path))
            return new(file, null, [$"{file}: (file): is a link that leads outside its folder; copy the level into the folder instead"]);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(file, null, [$"{file}: (file): cannot be read: {e.Message}"]);
        }
        return Parse(file, text);
    }

    public static LevelLoadResult Parse(string file, string json)
    {
        LevelFile? level;
        try
        {
            level = JsonSerializer.Deserialize<LevelFile>(json, s_json);
        }
        catch (JsonException e)
        {
            return new(file, null, [$"{file}: {FieldOf(e.Path)}: {Reason(e)}"]);
        }
        if (level == null)
            return new(file, null, [$"{file}: (root): the file holds null, not a level object"]);
        var problems = new List<string>();
        new Checker(file, problems).Check(level);
        return new(file, problems.Count == 0 ? level : null, problems);
    }

    private static string FieldOf(string? jsonPath)
    {
        if (string.IsNullOrEmpty(jsonPath) || jsonPath == "$")
            return "(root)";
        return jsonPath.StartsWith("$.", StringComparison.Ordinal) ? jsonPath[2..] : jsonPath.TrimStart('$');
    }

    private static string Reason(JsonException e)
    {
        var m = e.Message;
        if (m.Contains("could not be mapped", StringComparison.Ordinal))
            return "unknown field (check its spelling)";
        if (m.Contains("could not be converted", StringComparison.Ordinal))
            return "wrong type of value";
        int cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        return "not valid JSON: " + (cut > 0 ? m[..cut] : m);
    }

    /// <summary>The checks of the designer's numbers; each adds a problem and goes on, so one run lists them all.</summary>
    private sealed partial class Checker(string file, List<string> problems)
    {
        internal void Problem(string field, string reason) => problems.Add($"{file}: {field}: {reason}");

        internal bool Finite(string field, float v)
        {
            if (float.IsFinite(v))
                return true;
            Problem(field, "not a finite number");
            return false;
        }

        internal void Vector(string field, float[]? v, int n, bool required)
        {
            if (v == null)
            {
                if (required)
                    Problem(field, $"missing (a list of {n} numbers)");
                return;
            }
            if (v.Length != n)
                Problem(field, $"has {v.Length} numbers, needs {n}");
            for (int i = 0; i < v.Length; i++)
                Finite($"{field}[{i}]", v[i]);
        }

        public void Check(LevelFile l)
        {
            if (l.name != null && string.IsNullOrWhiteSpace(l.name))
                Problem("name", "is empty");
            if (l.track == null)
            {
                Problem("track", "missing");
                return;
            }
            var t = l.track;
            if (Finite("track.width", t.width) && (t.width < 2f || t.width > 40f))
                Problem("track.width", $"{t.width} is outside 2 to 40 m");
            if (t.pieces == null || t.pieces.Count == 0)
            {
                Problem("track.pieces", "missing or empty (a level needs at least one piece of track)");
                return;
            }
            for (int i = 0; i < t.pieces.Count; i++)
            {
                var p = t.pieces[i];
                string f = $"track.pieces[{i}]";
                if ((p.length == null) == (p.gap == null))
                {
                    Problem(f, "needs exactly one of \"length\" (a piece of track) and \"gap\" (a pit)");
                    continue;
                }
                if (p.length is float len && Finite(f + ".length", len) && (len < 1f || len > 500f))
                    Problem(f + ".length", $"{len} is outside 1 to 500 m");
                if (p.gap is float gap && Finite(f + ".gap", gap) && (gap < 0.5f || gap > 20f))
                    Problem(f + ".gap", $"{gap} is outside 0.5 to 20 m");
                Finite(f + ".x", p.x);
                if (p.width is float w && Finite(f + ".width", w) && (w < 1f || w > 40f))
                    Problem(f + ".width", $"{w} is outside 1 to 40 m");
                if (p.bridges != null && p.gap == null)
                    Problem(f + ".bridges", "only a gap can have bridges");
                for (int b = 0; p.bridges != null && b < p.bridges.Count; b++)
                {
                    var br = p.bridges[b];
                    if (Finite($"{f}.bridges[{b}].x", br.x) && Finite($"{f}.bridges[{b}].width", br.width) && (br.width < 0.8f || br.width > 40f))
                        Problem($"{f}.bridges[{b}].width", $"{br.width} is outside 0.8 to 40 m");
                }
            }
            if (t.pieces[0].gap != null)
                Problem("track.pieces[0]", "the track must begin with a piece, not a gap");
            var layout = TrackLayout.Of(l);
            if (l.borders != null)
            {
                Finite("borders.left", l.borders.left);
                Finite("borders.right", l.borders.right);
                if (l.borders.left >= l.borders.right)
                    Problem("borders", $"left ({l.borders.left}) must be less than right ({l.borders.right})");
            }
            Vector("start", l.start, 3, required: true);
            if (l.start is { Length: 3 } s && MathUtil.IsFinite(new Vec3(s[0], s[1], s[2])) && !layout.IsOnTrack(s[0], s[2]))
                Problem("start", $"({s[0]}, {s[2]}) is not on a piece of track");
            CheckRace(l, layout);
            CheckArena(l, layout);
            if (l.finish == null && !HasArena(l))
            {
                Problem("finish", "missing: a level ends at a finish line or in a boss arena");
            }
            else if (l.finish != null && Finite("finish.z", l.finish.z))
            {
                if (l.finish.z <= (l.start is { Length: 3 } st ? st[2] : 0f))
                    Problem("finish.z", "must lie ahead of the start");
                if (!layout.IsOnTrack(layout.CenterXAt(l.finish.z), l.finish.z))
                    Problem("finish.z", $"{l.finish.z} is not over a piece of track");
            }
            if (l.decoration != null)
            {
                for (int i = 0; i < l.decoration.Count; i++)
                {
                    var d = l.decoration[i];
                    string f = $"decoration[{i}]";
                    if (!Enum.TryParse<PrimitiveShape>(d.shape, ignoreCase: false, out _))
                        Problem(f + ".shape", $"\"{d.shape}\" is not one of {string.Join(", ", Enum.GetNames<PrimitiveShape>())}");
                    Vector(f + ".position", d.position, 3, required: true);
                    Vector(f + ".size", d.size, 3, required: false);
                    ColorField(f + ".color", d.color);
                }
            }
        }

        internal void ColorField(string field, string value)
        {
            try
            {
                Color.Hex(value);
            }
            catch (FormatException e)
            {
                Problem(field, e.Message);
            }
        }
    }
}

/// <summary>Where the pieces and gaps of a track lie along z.</summary>
public sealed class TrackLayout
{
    public readonly record struct Span(float z0, float z1, float x, float width, bool gap, IReadOnlyList<BridgeSpec>? bridges);

    public readonly List<Span> spans = new();
    public float width;
    public float Length => spans.Count == 0 ? 0 : spans[^1].z1;

    public static TrackLayout Of(LevelFile l)
    {
        var layout = new TrackLayout { width = l.track!.width };
        float z = 0;
        foreach (var p in l.track.pieces!)
        {
            float len = p.length ?? p.gap ?? 0f;
            if (!float.IsFinite(len) || len <= 0)
                continue;
            layout.spans.Add(new Span(z, z + len, p.x, p.width ?? l.track.width, p.gap != null, p.bridges));
            z += len;
        }
        return layout;
    }

    public bool IsOnTrack(float x, float z)
    {
        foreach (var s in spans)
        {
            if (z < s.z0 || z > s.z1)
                continue;
            if (!s.gap && Math.Abs(x - s.x) <= s.width / 2f)
                return true;
            if (s.gap && s.bridges != null)
            {
                foreach (var b in s.bridges)
                {
                    if (Math.Abs(x - (s.x + b.x)) <= b.width / 2f)
                        return true;
                }
            }
        }
        return false;
    }

    /// <summary>Distance from x to the nearest edge of the walkable surface at z; negative off the track.</summary>
    public float Margin(float x, float z)
    {
        float best = -10f;
        bool any = false;
        foreach (var s in spans)
        {
            if (z < s.z0 || z > s.z1)
                continue;
            any = true;
            if (!s.gap)
                best = Math.Max(best, s.width / 2f - Math.Abs(x - s.x));
            foreach (var b in s.bridges ?? [])
            {
                if (s.gap)
                    best = Math.Max(best, b.width / 2f - Math.Abs(x - (s.x + b.x)));
            }
        }
        // Past the end of the track the line does not matter any more.
        return any ? best : 10f;
    }

    public float CenterXAt(float z)
    {
        foreach (var s in spans)
        {
            if (z >= s.z0 && z <= s.z1)
                return s.x;
        }
        return 0f;
    }

    /// <summary>Half the width of the widest piece plus its shift: how far the track reaches sideways.</summary>
    public float MaxReach()
    {
        float r = width / 2f;
        foreach (var s in spans)
            r = Math.Max(r, Math.Abs(s.x) + s.width / 2f);
        return r;
    }
}
