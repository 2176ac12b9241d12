/*
 * Tests that a recorded session plays back exactly, and that a damaged, cut or foreign recording
 * is noticed. RecordRun plays scripted input through a GameHarness, writes a recording and returns
 * a trace with one line per frame; Replay feeds a parsed ReplayFile to a second harness and traces
 * it in the same way, so that the two can be compared as text. The game's state sits in statics
 * such as GameManager and PlayerController.Instance, so the recording harness is disposed before
 * the replaying one is made. Other tests work on the bytes of the file or drive ReplayRecorder
 * directly.
 */
using System.Text.Json;
using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Hosting;
using RushLane.Game.Replays;
using RushLane.Game.Runners;
using RushLane.Game.Tests.Support;

namespace RushLane.Game.Tests;

public class ReplayTests
{
    /// <summary>A short race with a rival and two coins, so points, rivals and the finish all show in a replay.</summary>
    private const string Level = """
    {
      "name": "Replay",
      "track": { "width": 8, "pieces": [ { "length": 60 } ] },
      "borders": { "left": -3.5, "right": 3.5 },
      "start": [0, 0, 2],
      "finish": { "z": 40 },
      "rivals": [ { "start": [-2, 0, 2], "speed": 5 } ],
      "pickups": [ { "position": [2, 0, 12] }, { "position": [-2, 0, 22] } ]
    }
    """;

    /// <summary>
    /// Progress stored before the recording starts. Replay stores 999 instead, so a replay that
    /// used its own stored points would differ from the trace.
    /// </summary>
    private static readonly Dictionary<string, int> s_stored = new() { [GameManager.PointsKey] = 40 };

    /// <summary>
    /// What a recording leaves behind: one trace line per frame run, the final report as JSON, and
    /// the file's path.
    /// </summary>
    private sealed record Run(List<string> trace, string report, string path);

    /// <summary>
    /// Puts state, points, both runners' positions and the clock in one line. The R format writes
    /// floats so that they read back unchanged, so equal text means equal values and not just close
    /// ones.
    /// </summary>
    private static string Trace(GameSession s)
    {
        var p = PlayerController.Instance!.Object.Position;
        // Falls back to the zero vector when there is no level or no rival, so a frame without
        // them can still be traced.
        var r = SceneController.Instance!.currentLevel?.enemies.Select(e => e.Object.Position).FirstOrDefault() ?? default;
        return $"{GameManager.gameState} {GameManager.points} {PlayerController.Instance.GetPoints()} {p.X:R},{p.Y:R},{p.Z:R} {r.X:R},{r.Y:R},{r.Z:R} {s.Scene.Clock:R}";
    }

    private static void RunOption(GameHarness h, int index) => h.plugins.options[index].action();

    private static string Report(GameSession s) => JsonSerializer.Serialize(s.Report(0, 0));

    /// <summary>
    /// Goes through the pointer input, not through a direct click, so that the tap becomes part of
    /// the recording. Does nothing when no such button is active, as the script may ask before the
    /// screen is up.
    /// </summary>
    private static void TapButton(GameHarness h, string name)
    {
        var b = h.Scene.UI.Buttons.FirstOrDefault(b => b.Object.name == name && b.IsActiveAndEnabled);
        if (b == null)
            return;
        var (min, size) = b.Object.GetComponent<UIRect>()!.Rect;
        // The tap lands in the middle of the button: its lower corner plus half its size.
        Input.FeedTap(min + size / 2f);
    }

    /// <summary>
    /// Plays <paramref name="frames"/> frames of scripted input the way the hosts feed it: a tap on start, a
    /// mouse drag, held keys, a pause in the middle of a drag (the host lets go and runs no frames), stray taps,
    /// and uneven frame times; the result screens are tapped through.
    /// </summary>
    private static Run RecordRun(string dir, int frames = 1200)
    {
        var path = Path.Combine(dir, "run.rlr");
        GameHarness? self = null;
        // The option callback needs the harness that is still being built here, so it reaches it
        // through self, which is set on the next line. It must not be called before that.
        using var h = new GameHarness([Level], s_stored, options: d => new GameSessionOptions { Seed = 11, RecordTo = path, DataFolder = d, RunConsoleOption = i => RunOption(self!, i) });
        self = h;
        var trace = new List<string>();
        int shown = 0;
        for (int i = 0; i < frames; i++)
        {
            var state = GameManager.gameState;
            // Counts the frames in a row on a result screen and returns to 0 elsewhere, so the
            // test for 30 below taps once per showing.
            shown = state is GameManager.GameState.Win or GameManager.GameState.Lose ? shown + 1 : 0;
            // Tries on passes 5, 15, 25 and so on while the menu is up. The tap on pass 5 is the
            // one the "no start" case removes.
            if (state == GameManager.GameState.MainMenu && i % 10 == 5)
                TapButton(h, "StartButton");
            else if (state == GameManager.GameState.Win && shown == 30)
                TapButton(h, "MultiplyButton");
            else if (state == GameManager.GameState.Lose && shown == 30)
                TapButton(h, "RestartButton");
            // The first drag moves x from 540 to 714.8 over 41 passes; the release at 61 is at
            // 720.
            if (i is >= 20 and <= 60)
                Input.FeedPointer(true, new Vec2(540 + (i - 20) * 4.37f, 1500));
            if (i == 61)
                Input.FeedPointer(false, new Vec2(720, 1500));
            // Set anew on each pass, so steering drops back to zero outside the two ranges. Passes
            // 61 to 79 have neither drag nor steering, which the "steer" case at frame 70 relies
            // on.
            Input.SteerOverride = i is >= 80 and <= 120 ? new Vec2(-1, 0) : i is >= 160 and < 180 ? new Vec2(0.6f, 0.1f) : Vec2.Zero;
            if (i is >= 130 and <= 150)
                Input.FeedPointer(true, new Vec2(300 - (i - 130) * 3.1f, 1400 + i % 7));
            if (i == 151)
            {
                // Paused mid-drag: the host lets go off the canvas and runs no frames until play resumes.
                Input.FeedPointer(false, new Vec2(-10000, -10000));
                // Skips both the frame and its trace line: 1200 passes give 1199 lines, and from
                // here on a frame's index is one less than its pass.
                continue;
            }
            if (i is 200 or 260 or 261)
                Input.FeedTap(new Vec2(100 + i, 900));
            // The debug console's "ReloadLevel", as the window runs it between frames.
            if (i == 330)
                h.session.RunConsoleOption(1);
            // Cycles through three frame times, so a replay that assumed a fixed step would drift
            // from the recording.
            float delta = (i % 3) switch { 0 => 1f / 60f, 1 => 1f / 30f, _ => 0.02f };
            h.session.Frame(delta);
            trace.Add(Trace(h.session));
        }
        // Taken before Quit, while the session still stands, as Replay does with its own.
        var report = Report(h.session);
        h.session.Quit();
        return new Run(trace, report, path);
    }

    /// <summary>
    /// Runs a recording to its end or to its first divergence. The harness is returned undisposed
    /// because callers still read the session; they must dispose it.
    /// </summary>
    private static (List<string> trace, string report, GameSession session, GameHarness h) Replay(ReplayFile file, string level = Level)
    {
        // Other stored progress: the replay must start from the recording's.
        GameHarness? self = null;
        var h = new GameHarness([level], new Dictionary<string, int> { [GameManager.PointsKey] = 999 }, options: d => new GameSessionOptions { Replay = file, DataFolder = d, RunConsoleOption = i => RunOption(self!, i) });
        self = h;
        var trace = new List<string>();
        while (!h.session.ReplayEnded)
        {
            // No recorded frame lasts 0.5 s. The traces, clock included, can match only if the
            // session takes its frame times from the file and ignores this one.
            h.session.Frame(0.5f);
            trace.Add(Trace(h.session));
        }
        return (trace, Report(h.session), h.session, h);
    }

    [Fact]
    public void ScriptedInputReplaysExactlyFrameByFrame()
    {
        using var dir = new TempDir();
        var run = RecordRun(dir.Path);
        var file = ReplayFile.Read(run.path);

        var (trace, report, session, h) = Replay(file);
        using (h)
        {
            Assert.Null(file.Problem);
            Assert.Null(session.Divergence);
            // Checked before the loop, which uses one index for both lists.
            Assert.Equal(run.trace.Count, trace.Count);
            for (int i = 0; i < trace.Count; i++)
                Assert.True(run.trace[i] == trace[i], $"frame {i + 1}:\nrecorded {run.trace[i]}\nreplayed {trace[i]}");
            Assert.Equal(run.report, report);
            // The script got somewhere: it started, steered and finished at least once.
            Assert.Contains(run.trace, t => t.StartsWith("Win", StringComparison.Ordinal));
            Assert.True(file.Checkpoints.Count >= 20, $"{file.Checkpoints.Count} checkpoints");
        }
    }

    public static TheoryData<string, int, string> Divergences => new()
    {
        // Steering where the recording had none moves the runner sideways.
        { "steer", 70, "player position" },
        // Without the tap on start the game never leaves the menu.
        { "no start", 5, "state Game recorded, MainMenu replayed" },
    };

    [Theory]
    [MemberData(nameof(Divergences))]
    public void ADivergenceStopsTheReplayAtTheFirstCheckpointAfterIt(string change, int frame, string expected)
    {
        using var dir = new TempDir();
        var run = RecordRun(dir.Path, 400);
        var file = ReplayFile.Read(run.path);
        var f = file.Frames[frame];
        // Changes one frame in memory and leaves the file alone. The second form clears the three
        // flags, and so the tap, but keeps position and steering.
        file.Frames[frame] = change == "steer"
            ? f with { Input = f.Input with { Steer = new Vec2(1, 0) } }
            : f with { Input = new FedInput(false, false, false, f.Input.Position, f.Input.Steer) };
        // Checkpoint keys count from 0, while the message and the trace length count from 1: a
        // divergence found at key 99 is reported at frame 100, after 100 traced frames.
        long first = file.Checkpoints.Keys.Where(k => k >= frame).Min();

        var (trace, _, session, h) = Replay(file);
        using (h)
        {
            Assert.NotNull(session.Divergence);
            Assert.StartsWith($"replay diverged at frame {first + 1}: ", session.Divergence);
            Assert.Contains(expected, session.Divergence);
            Assert.Equal(first + 1, trace.Count);
        }
    }

    /// <summary>
    /// Cuts the file at each length short of the whole. Short cuts are refused because the header
    /// is incomplete; longer ones must give the frames they hold and a problem saying that the end
    /// is missing.
    /// </summary>
    [Fact]
    public void EveryCutOfARecordingReplaysAPrefixAndSaysSo()
    {
        using var dir = new TempDir();
        var run = RecordRun(dir.Path, 150);
        var bytes = File.ReadAllBytes(run.path);
        var whole = ReplayFile.Parse("run.rlr", bytes);
        Assert.Null(whole.Problem);
        // The length of the shortest cut that could be read, or -1 until there is one.
        int headerEnd = -1;
        for (int cut = 0; cut < bytes.Length; cut++)
        {
            ReplayFile part;
            try
            {
                part = ReplayFile.Parse("run.rlr", bytes.AsSpan(0, cut));
            }
            catch (ReplayRefusedException e)
            {
                // Once one length has been read, a longer one must be readable too, since it holds
                // the same header.
                Assert.True(headerEnd < 0, $"a cut at {cut} bytes is refused after a shorter one was read");
                Assert.Matches("not a RushLane recording|header is damaged", e.Message);
                continue;
            }
            headerEnd = headerEnd < 0 ? cut : headerEnd;
            Assert.NotNull(part.Problem);
            Assert.Matches("cut short|has no end", part.Problem);
            Assert.Equal(whole.Frames.Take(part.Frames.Count), part.Frames, FrameComparer.Instance);
        }
        // Fails if no cut was readable, or if an empty file was.
        Assert.True(headerEnd > 0);
    }

    /// <summary>
    /// Damages one bit at a time. Refusing the file is a good outcome; so is reading it, provided
    /// that a problem is reported and the frames returned are an unchanged beginning of the real
    /// ones.
    /// </summary>
    [Fact]
    public void EveryFlippedBitIsRefusedOrNoticedAndOnlyTheFramesBeforeItPlay()
    {
        using var dir = new TempDir();
        var run = RecordRun(dir.Path, 150);
        var bytes = File.ReadAllBytes(run.path);
        var whole = ReplayFile.Parse("run.rlr", bytes);
        for (int bit = 0; bit < bytes.Length * 8; bit++)
        {
            var damaged = (byte[])bytes.Clone();
            // Bit 13, for example, is in byte 1 with mask 32. The copy above is fresh for each
            // bit, so damage never adds up.
            damaged[bit / 8] ^= (byte)(1 << (bit % 8));
            ReplayFile part;
            try
            {
                part = ReplayFile.Parse("run.rlr", damaged);
            }
            catch (ReplayRefusedException)
            {
                continue;
            }
            Assert.True(part.Problem != null, $"bit {bit} flipped and nothing noticed");
            Assert.True(part.Frames.Count <= whole.Frames.Count, $"bit {bit}: {part.Frames.Count} frames out of {whole.Frames.Count}");
            Assert.Equal(whole.Frames.Take(part.Frames.Count), part.Frames, FrameComparer.Instance);
        }
    }

    [Fact]
    public void ACutRecordingReplaysUpToItsLastWholeFrameWithoutDiverging()
    {
        using var dir = new TempDir();
        var run = RecordRun(dir.Path, 400);
        var bytes = File.ReadAllBytes(run.path);
        // Two thirds of the file is well past the header, so the cut falls among the recorded
        // frames.
        var cut = ReplayFile.Parse("run.rlr", bytes.AsSpan(0, bytes.Length * 2 / 3));
        Assert.Contains("cut short", cut.Problem);

        var (trace, _, session, h) = Replay(cut);
        using (h)
        {
            Assert.Null(session.Divergence);
            Assert.Equal(cut.Frames.Count, trace.Count);
            // The frames that survived must play just as they did when recorded.
            Assert.Equal(run.trace.Take(trace.Count), trace);
        }
    }

    public static TheoryData<string, string> Foreign => new()
    {
        { "text", "is not a RushLane recording" },
        { "format", "is a recording in format 2; this game reads format 1" },
        { "version", "made by RushLane 0.0.1-elsewhere; this is " },
        { "content", "made with other level files" },
    };

    [Theory]
    [MemberData(nameof(Foreign))]
    public void AForeignRecordingIsRefusedPlainly(string kind, string expected)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "other.rlr");
        string level = Level;
        switch (kind)
        {
            case "text":
                File.WriteAllText(path, "{ \"not\": \"a recording\" }");
                break;
            case "format":
                // The 2 straight after the four letters is what the message reports as format 2.
                File.WriteAllBytes(path, [.. "RLRP"u8, 2, 0, 0]);
                break;
            case "version":
                // The using closes the recorder before the file is read below.
                using (var r = ReplayRecorder.Create(path, new ReplayHeader { version = "0.0.1-elsewhere" }))
                    r.BeforeFrame(0.02f, default);
                break;
            case "content":
                // This recording is sound and reads without trouble. It is refused when a session
                // with another level tries to play it.
                path = RecordRun(dir.Path, 30).path;
                level = GameHarness.FixtureLevel;
                break;
        }

        // Reading and starting share one block, because some kinds are refused by the reader and
        // others by the session.
        var e = Record.Exception(() =>
        {
            var file = ReplayFile.Read(path);
            Replay(file, level).h.Dispose();
        });

        Assert.NotNull(e);
        Assert.True(e is ReplayRefusedException or GameStartException, e.ToString());
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Measures the difference between two sizes, so the header, the first frame and the ending
    /// cancel out: 500 more unchanged frames must add 500 bytes.
    /// </summary>
    [Fact]
    public void AFrameWithNothingNewCostsOneByte()
    {
        long Size(int frames)
        {
            using var ms = new MemoryStream();
            var r = ReplayRecorder.Create("memory", ms, new ReplayHeader());
            var held = new FedInput(true, false, false, new Vec2(540, 1500), new Vec2(0.5f, 0));
            r.BeforeFrame(0.001f, held with { Pressed = true });
            for (int i = 1; i < frames; i++)
                r.BeforeFrame(0.001f, held);
            r.Close();
            // ToArray still works on a MemoryStream that has been closed, where Length would
            // throw.
            return ms.ToArray().Length;
        }

        // Lengths written as varints are two bytes long at both sizes.
        Assert.Equal(500, Size(1100) - Size(600));
    }

    /// <summary>Frames equal bit for bit (NaN included), the way the recorder compares them.</summary>
    private sealed class FrameComparer : IEqualityComparer<ReplayFrame>
    {
        public static readonly FrameComparer Instance = new();

        /// <summary>
        /// Comparing bits makes NaN equal to itself and keeps 0 apart from -0, unlike the ==
        /// operator. Missing events count as an empty list.
        /// </summary>
        public bool Equals(ReplayFrame a, ReplayFrame b) =>
            BitConverter.SingleToInt32Bits(a.Delta) == BitConverter.SingleToInt32Bits(b.Delta) &&
            a.Input.Equals(b.Input) && (a.Events ?? []).SequenceEqual(b.Events ?? []);

        /// <summary>
        /// Equal frames have the same delta bits and so the same hash; frames that share a delta
        /// merely collide.
        /// </summary>
        public int GetHashCode(ReplayFrame f) => f.Delta.GetHashCode();
    }
}
