using System.Text.Json;
using RushLane.Game.Content;

namespace RushLane.Game.Editing;

/// <summary>
/// A level file read for editing: unlike the loader, a level whose numbers fail the checks is still handed
/// back (with its problems), so that a half-made level can be opened and mended.
/// </summary>
public sealed record LevelRead(LevelFile? level, IReadOnlyList<string> problems);

public static class LevelText
{
    public static LevelRead Parse(string file, string json)
    {
        var checkedRead = LevelLoader.Parse(file, json);
        if (checkedRead.level != null)
            return new(checkedRead.level, checkedRead.problems);
        LevelFile? raw;
        try
        {
            raw = JsonSerializer.Deserialize(json, LevelJsonContext.Default.LevelFile);
        }
        catch (JsonException)
        {
            raw = null;
        }
        return new(raw, checkedRead.problems);
    }

    /// <summary>The checks the game runs when it loads the level, on the level as it would be saved.</summary>
    public static IReadOnlyList<string> Problems(string file, LevelFile level) => Check(file, level).problems;

    /// <summary>The checks' problems and the playability warnings, on the level as it would be saved.</summary>
    public static LevelLoadResult Check(string file, LevelFile level) => LevelLoader.Parse(file, LevelWriter.ToText(level));

    /// <summary>
    /// Rewrites a level file in the canonical layout. Returns the lines to print and whether it succeeded; a
    /// file that cannot be read as a level is left untouched. The level's problems are listed but do not stop
    /// the rewrite: the layout does not change what the file means.
    /// </summary>
    public static (bool ok, List<string> lines) Format(Engine.IFileSystem fs, string path)
    {
        string file = Path.GetFileName(path);
        string text;
        try
        {
            text = System.Text.Encoding.UTF8.GetString(fs.ReadFile(path, MaxFileBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return (false, [$"{file}: (file): cannot be read: {e.Message}"]);
        }
        var read = Parse(file, text);
        if (read.level == null)
            return (false, [.. read.problems]);
        var lines = new List<string>(read.problems);
        var canonical = LevelWriter.ToText(read.level);
        if (canonical == text)
        {
            lines.Add($"{file}: already in the canonical layout");
            return (true, lines);
        }
        try
        {
            LevelWriter.Save(fs, path, read.level);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lines.Add($"{file}: (file): cannot be written: {e.Message}");
            return (false, lines);
        }
        lines.Add($"{file}: rewritten");
        return (true, lines);
    }

    /// <summary>Far above any real level (the largest shipped one is under 40 kB).</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;
}
