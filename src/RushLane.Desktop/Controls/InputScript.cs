using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace RushLane.Desktop.Controls;

/// <summary>
/// Scripted input for the tour and window tests: one step a line, "SECONDS ACTION [ARGS]" with the game
/// clock's seconds; '#' starts a comment. It stands in for the keyboard and mouse, so what it does goes
/// the same way as a player's input.
/// Actions: "key K" (pressed and released between two frames), "down K", "up K" (K a key name such as
/// Space, Enter, A, Left, Escape, Grave, F3, F5), "click X Y" (pressed and released between two frames),
/// "press X Y", "move X Y", "release" (X and Y in canvas units, 1080 × 1920), "shot FILE.png" (beside the
/// script), "quit".
/// </summary>
internal sealed class InputScript
{
    public enum Kind { Key, KeyDown, KeyUp, Click, Press, Move, Release, Shot, Quit }

    public readonly record struct Step(double At, Kind Kind, KeyboardKey Key, Vector2 Point, string? File);

    private readonly List<Step> _steps;
    private int _next;

    private InputScript(List<Step> steps) => _steps = steps;

    public bool Finished => _next >= _steps.Count;

    /// <summary>The steps due by <paramref name="clock"/>, in file order.</summary>
    public IEnumerable<Step> Due(double clock)
    {
        while (_next < _steps.Count && _steps[_next].At <= clock + 1e-9)
            yield return _steps[_next++];
    }

    /// <summary>Reads a script file; screenshot names are relative to its folder.</summary>
    public static InputScript Load(string path)
    {
        var script = Parse(File.ReadAllLines(path), Path.GetFileName(path));
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        for (int i = 0; i < script._steps.Count; i++)
        {
            if (script._steps[i].File is string file)
                script._steps[i] = script._steps[i] with { File = Path.Combine(folder, file) };
        }
        return script;
    }

    /// <exception cref="FormatException">A line that cannot be read, named by its number.</exception>
    public static InputScript Parse(IReadOnlyList<string> lines, string name)
    {
        var steps = new List<Step>();
        double last = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0)
                line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
                continue;
            string where = $"{name}:{i + 1}";
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double at) || !double.IsFinite(at) || at < 0)
                throw new FormatException($"{where}: '{parts[0]}' is not a time in seconds");
            if (at < last)
                throw new FormatException($"{where}: the steps go back in time ({at} after {last})");
            last = at;
            string action = parts.Length > 1 ? parts[1] : "";
            int args = parts.Length - 2;
            Step step = action switch
            {
                "key" or "down" or "up" when args == 1 => new Step(at, action == "key" ? Kind.Key : action == "down" ? Kind.KeyDown : Kind.KeyUp, KeyOf(parts[2], where), default, null),
                "click" or "press" or "move" when args == 2 => new Step(at, action == "click" ? Kind.Click : action == "press" ? Kind.Press : Kind.Move, default, PointOf(parts[2], parts[3], where), null),
                "release" when args == 0 => new Step(at, Kind.Release, default, default, null),
                "shot" when args == 1 => new Step(at, Kind.Shot, default, default, parts[2]),
                "quit" when args == 0 => new Step(at, Kind.Quit, default, default, null),
                _ => throw new FormatException($"{where}: cannot read '{line.Trim()}' (expected key|down|up KEY, click|press|move X Y, release, shot FILE.png or quit)"),
            };
            steps.Add(step);
        }
        return new InputScript(steps);
    }

    private static KeyboardKey KeyOf(string name, string where) =>
        Enum.TryParse<KeyboardKey>(name, ignoreCase: true, out var key) && key != KeyboardKey.Null && !int.TryParse(name, out _)
            ? key
            : throw new FormatException($"{where}: '{name}' is not a key name");

    private static Vector2 PointOf(string x, string y, string where) =>
        float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out float px) && float.TryParse(y, NumberStyles.Float, CultureInfo.InvariantCulture, out float py)
            ? new Vector2(px, py)
            : throw new FormatException($"{where}: '{x} {y}' is not a point");
}
