using System.Numerics;
using RushLane.Desktop.Controls;
using RushLane.Desktop.Rendering;
using RushLane.Engine;

namespace RushLane.Desktop.Tests;

/// <summary>The host's input feeder between its devices and the game's pointer, frame by frame.</summary>
public class InputFeederTests
{
    private static readonly Viewport s_view = new(0, 0, 540, 960);

    public static TheoryData<string, string[], string[]> Cases => new()
    {
        // what, script lines (one frame is 0.1 s), the pointer the game reads in frames 1, 2 and 3
        // (d: went down, u: went up, h: held, s: held for steering only, -: nothing)
        { "a click inside one frame", ["0.05 click 540 960"], ["-", "duh", "-"] },
        { "a press held over a frame", ["0.05 press 540 960", "0.15 release"], ["-", "dh", "u"] },
        { "a tap key inside one frame", ["0.05 key Space"], ["-", "duh", "-"] },
        { "a steering key held", ["0.05 down D", "0.25 up D"], ["-", "dhs", "hs"] },
        // The steering ramp runs a tap for its first 0.2 s and eases off over 0.1 s: the pointer stays held meanwhile.
        { "a steering key tapped inside one frame", ["0.05 key D"], ["-", "dhs", "hs", "hs", "u"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Presses_and_releases_between_two_frames_reach_the_next_frame(string what, string[] script, string[] expected)
    {
        using var devices = new HostInput(InputScript.Parse(script, "test"));
        var feeder = new InputFeeder { FrameDelta = 0.1f };
        var scene = new Scene();
        var snapshot = new SceneSnapshot();
        var seen = new List<string>();
        try
        {
            for (int frame = 0; frame < expected.Length; frame++)
            {
                devices.BeginFrame(s_view, frame * 0.1, focused: true);
                feeder.Feed(s_view, snapshot, mouseBlocked: false, devices);
                scene.Frame(0.1f);
                seen.Add((Input.PointerDown ? "d" : "") + (Input.PointerUp ? "u" : "") + (Input.PointerHeld ? "h" : "") + (Input.PointerHeld && Input.PointerSteersOnly ? "s" : "") is { Length: > 0 } s ? s : "-");
            }
        }
        finally
        {
            feeder.ReleaseAll();
            scene.Frame(0.1f);
        }

        Assert.True(expected.SequenceEqual(seen), $"{what}: expected {string.Join(" ", expected)}, got {string.Join(" ", seen)}");
    }

    public static TheoryData<string, string> LatchCases => new()
    {
        // frames as "edges seen since the last frame / polled state > flags": d edge down, u edge up,
        // then the poll (D down, U up) and the flags expected (P pressed, R released, - none)
        { "press and release between polls", "du/U>PR" },
        { "a plain press and release, seen by the poll only", "/D>P /D>- /U>R" },
        // The events arrive before the poll that sees them: no press or release is counted twice.
        { "events a frame ahead of the poll", "d/U>P /D>- u/D>R /U>-" },
        { "released and pressed again between polls", "d/D>P ud/D>PR /D>-" },
    };

    [Theory]
    [MemberData(nameof(LatchCases))]
    public void The_latch_keeps_edges_the_poll_missed_and_counts_each_once(string what, string frames)
    {
        var latch = new EdgeLatch();
        foreach (var frame in frames.Split(' '))
        {
            var (edges, rest) = (frame[..frame.IndexOf('/')], frame[(frame.IndexOf('/') + 1)..]);
            foreach (char e in edges)
                latch.Edge(e == 'd');
            latch.Frame(rest[0] == 'D');

            string flags = (latch.Pressed ? "P" : "") + (latch.Released ? "R" : "");
            Assert.True(flags == rest[2..].Replace("-", ""), $"{what}, frame {frame}: got '{flags}'");
        }
    }

    [Theory]
    [InlineData("soon key Space", "tour.txt:2: 'soon' is not a time")]
    [InlineData("1.0 key Spaceship", "tour.txt:2: 'Spaceship' is not a key name")]
    [InlineData("1.0 click 540", "tour.txt:2: cannot read '1.0 click 540'")]
    [InlineData("0.5 key Space", "tour.txt:2: the steps go back in time")]
    [InlineData("1.0 wave", "tour.txt:2: cannot read '1.0 wave'")]
    public void A_bad_script_line_is_named_with_its_file_and_line(string line, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(["1.0 shot menu.png  # first", line], "tour.txt"));

        Assert.StartsWith(message, e.Message);
    }
}
