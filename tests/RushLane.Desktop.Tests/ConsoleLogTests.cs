/*
 * Checks that ConsoleLog.ToAnsi turns the colour and bold tags of log lines into terminal escape
 * codes, and leaves a bare "<" as text.
 */
using System.Text.Json;
using RushLane.Desktop.Platform;
using RushLane.Game.Platform;

namespace RushLane.Desktop.Tests;

public class ConsoleLogTests
{
    /// <summary>
    /// Closing an inner colour goes back to the outer one (31), not to the default (39). An unknown
    /// colour stays as text, and a tag left open is reset at the end.
    /// </summary>
    public static TheoryData<string, string> Markup => new()
    {
        { "plain < text", "plain < text" },
        { "<color=green>ok</color>", "\u001b[32mok\u001b[39m" },
        { "<b>big</b> deal", "\u001b[1mbig\u001b[22m deal" },
        { "<color=red>a<color=#00FF80>b</color>c</color>", "\u001b[31ma\u001b[38;2;0;255;128mb\u001b[31mc\u001b[39m" },
        { "<color=unknown>x</color>", "<color=unknown>x\u001b[39m" },
        { "<color=cyan>left open", "\u001b[36mleft open\u001b[0m" },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void ColourMarkupBecomesTerminalColours(string line, string expected) =>
        Assert.Equal(expected, ConsoleLog.ToAnsi(line));
}
