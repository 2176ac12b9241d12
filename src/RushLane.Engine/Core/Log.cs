namespace RushLane.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log. Lines keep their colour markup (&lt;color=green&gt;…&lt;/color&gt;); the sink decides how to
/// show it. <see cref="Enabled"/> gates info lines only: warnings and errors always reach the sink.
/// </summary>
public static class Log
{
    private static bool s_enabled = true;

    /// <summary>Where lines go; null discards them.</summary>
    public static Action<LogLevel, string>? Sink { get; set; }

    /// <summary>Keeps info lines flowing even after the game switches the log off (a debugging switch).</summary>
    public static bool ForceEnabled { get; set; }

    public static bool Enabled
    {
        get => s_enabled || ForceEnabled;
        set => s_enabled = value;
    }

    public static void Write(string line)
    {
        if (Enabled)
            Sink?.Invoke(LogLevel.Info, line);
    }

    public static void Warning(string line) => Sink?.Invoke(LogLevel.Warning, line);

    public static void Error(string line) => Sink?.Invoke(LogLevel.Error, line);

    /// <summary>Removes colour markup, for sinks that show plain text.</summary>
    public static string StripMarkup(string line)
    {
        if (!line.Contains('<'))
            return line;
        var sb = new System.Text.StringBuilder(line.Length);
        int i = 0;
        while (i < line.Length)
        {
            if (line[i] == '<')
            {
                int close = line.IndexOf('>', i);
                if (close > i)
                {
                    var tag = line.AsSpan(i + 1, close - i - 1);
                    if (tag.StartsWith("color=") || tag.SequenceEqual("/color") || tag.SequenceEqual("b") || tag.SequenceEqual("/b"))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(line[i]);
            i++;
        }
        return sb.ToString();
    }
}
