/*
 * Routes the engine log to a text writer, turning its markup into terminal escapes or removing it.
 * Install sets Log.Sink to a handler that adds a level prefix, formats the line through ToAnsi or
 * Log.StripMarkup and writes it under a lock. ToAnsi scans the line once and asks ColourCode for
 * the escape parameters of each colour tag. WantsColour looks only at standard error, so its
 * answer fits a writer that goes there.
 */
using System.Globalization;
using System.Text;
using RushLane.Engine;

namespace RushLane.Desktop.Platform;

/// <summary>The engine log on standard error, its colour markup shown as terminal colours.</summary>
internal static class ConsoleLog
{
    private static readonly object s_lock = new();

    /// <summary>
    /// Assigns the sink, so a later call replaces the earlier writer and callback.
    /// </summary>
    public static void Install(TextWriter writer, bool colour, Action<string>? onError = null)
    {
        Log.Sink = (level, line) =>
        {
            var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
            var text = colour ? ToAnsi(prefix.Length > 0 ? $"<color={(level == LogLevel.Error ? "red" : "yellow")}>{prefix}</color>{line}" : line) : Log.StripMarkup(prefix + line);
            // Only the write is locked, which keeps lines from different threads whole; formatting
            // and onError run outside it.
            lock (s_lock)
                writer.WriteLine(text);
            if (level == LogLevel.Error)
                onError?.Invoke(Log.StripMarkup(line));
        };
    }

    /// <summary>Colours on a terminal, plain text into files and pipes (and when NO_COLOR is set).</summary>
    public static bool WantsColour() =>
        !Console.IsErrorRedirected && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR"));

    /// <summary>Turns &lt;color=name|#rrggbb&gt;…&lt;/color&gt; and &lt;b&gt;…&lt;/b&gt; into ANSI escapes; nesting restores the outer style.</summary>
    public static string ToAnsi(string line)
    {
        if (!line.Contains('<'))
            return line;
        var sb = new StringBuilder(line.Length + 16);
        var colours = new Stack<string>();
        int bold = 0;
        int i = 0;
        while (i < line.Length)
        {
            // A '<' with no '>' after it gives -1 and is copied as plain text.
            int close = line[i] == '<' ? line.IndexOf('>', i) : -1;
            if (close > i)
            {
                var tag = line.AsSpan(i + 1, close - i - 1);
                if (tag.StartsWith("color="))
                {
                    // An unknown colour gives null, so the tag falls through and stays visible in
                    // the output.
                    var code = ColourCode(tag[6..].Trim('"').ToString());
                    if (code != null)
                    {
                        colours.Push(code);
                        sb.Append("\u001b[").Append(code).Append('m');
                        i = close + 1;
                        continue;
                    }
                }
                else if (tag.SequenceEqual("/color"))
                {
                    // With cyan inside red, the first closing tag pops 36 and writes 31 again;
                    // with nothing left, 39 restores the default text colour.
                    if (colours.Count > 0)
                        colours.Pop();
                    sb.Append("\u001b[").Append(colours.Count > 0 ? colours.Peek() : "39").Append('m');
                    i = close + 1;
                    continue;
                }
                else if (tag.SequenceEqual("b"))
                {
                    bold++;
                    sb.Append("\u001b[1m");
                    i = close + 1;
                    continue;
                }
                else if (tag.SequenceEqual("/b"))
                {
                    // Bold ends only when the outermost tag closes, and the floor of 0 stops a
                    // stray closing tag from upsetting the count for later ones.
                    bold = Math.Max(0, bold - 1);
                    if (bold == 0)
                        sb.Append("\u001b[22m");
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(line[i]);
            i++;
        }
        // Tags left open would otherwise colour the lines that follow.
        if (colours.Count > 0 || bold > 0)
            sb.Append("\u001b[0m");
        return sb.ToString();
    }

    /// <summary>
    /// Returns only the parameters between the escape's "[" and "m", or null for an unknown name.
    /// Of eight digits after '#' only the first six are read: #FF8000 gives 38;2;255;128;0.
    /// </summary>
    private static string? ColourCode(string name)
    {
        if (name.StartsWith('#') && (name.Length == 7 || name.Length == 9) &&
            uint.TryParse(name.AsSpan(1, 6), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgb))
            return $"38;2;{(rgb >> 16) & 0xFF};{(rgb >> 8) & 0xFF};{rgb & 0xFF}";
        return name.ToLowerInvariant() switch
        {
            "black" => "30",
            "red" => "31",
            "green" => "32",
            "yellow" => "33",
            "blue" => "34",
            "magenta" or "purple" => "35",
            "cyan" or "aqua" => "36",
            "white" => "37",
            "grey" or "gray" => "90",
            "orange" => "38;5;208",
            "lime" => "92",
            "brown" => "38;5;130",
            _ => null,
        };
    }
}
