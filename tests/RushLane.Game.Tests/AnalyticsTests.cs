/*
 * Tests the analytics events from the game down to the bytes of the outbox file. The first half
 * drives a GameHarness through start, win, loss and quit and reads what the plugins recorded. The
 * second half writes through OutboxAnalyticsClient into a temporary folder, with both immediate
 * and behind-the-caller writes, and makes writes fail by leaving the folder out or putting a named
 * pipe in the file's place. DeviceInfo's override and Log.Sink are static, so the tests that set
 * them put them back in a finally block.
 */
using RushLane.Engine;
using RushLane.Game.Analytics;
using RushLane.Game.Flow;
using RushLane.Game.Platform;
using RushLane.Game.Presentation;
using RushLane.Game.Screens;
using RushLane.Game.Tests.Support;
using Stats = RushLane.Game.Analytics.Analytics;

namespace RushLane.Game.Tests;

public class AnalyticsTests
{
    /// <summary>
    /// The size is megabytes divided by 1024, rounded to one decimal. 3328 gives exactly 3.25 and
    /// goes down to 3.2, while 1792 gives 1.75 and goes up to 1.8: ties go to the even digit. A
    /// whole number has no decimal part, so 2048 reads "2".
    /// </summary>
    [Theory]
    [InlineData(3715, "3.6")]
    [InlineData(3328, "3.2")]
    [InlineData(1792, "1.8")]
    [InlineData(2048, "2")]
    public void MemorySizeIsRoundedHalfToEven(int megabytes, string expected)
    {
        // Set before the harness is built, because the event is reported during start-up.
        DeviceInfo.OverrideSystemMemory(megabytes);
        try
        {
            using var h = new GameHarness();
            var e = Assert.Single(h.plugins.events);
            Assert.Equal("memory_size", e.name);
            Assert.Equal(expected, e.parameters.Single().Value.Text);
            Assert.Equal(1, h.plugins.socialInitCount);
            // The event is only reported at this point; nothing has asked for a send yet.
            Assert.Equal(0, h.plugins.sendCount);
        }
        finally
        {
            DeviceInfo.OverrideSystemMemory(null);
        }
    }

    /// <summary>
    /// Runner z, progress, bucket. The track runs from 0 to 200, so progress is half of z with the
    /// fraction cut: 19.9 gives 9.95 and so 9. Buckets change at 10, 25, 50 and 75, and the
    /// boundary belongs to the higher one: 24 falls in 25, but 25 falls in 50. Progress itself is
    /// not capped, as 260 gives 130, though its bucket stays at 100.
    /// </summary>
    public static TheoryData<float, int, int> ProgressCases => new()
    {
        { 50f, 25, 50 },
        { 19.9f, 9, 0 },
        { 20f, 10, 25 },
        { 48f, 24, 25 },
        { 98f, 49, 50 },
        { 100f, 50, 75 },
        { 148f, 74, 75 },
        { 150f, 75, 100 },
        { 260f, 130, 100 },
    };

    [Theory]
    [MemberData(nameof(ProgressCases))]
    public void ProgressAndItsBucket(float runnerZ, int progress, int bucket)
    {
        Assert.Equal(progress, Stats.CalculateProgress(Vec3.Zero, new Vec3(0, 0, 200), new Vec3(0, 0, runnerZ)));
        Assert.Equal(bucket, Stats.Bucket(progress));
    }

    /// <summary>
    /// The text joins the level number, the bucket of the progress and the result, so 80 appears as
    /// 100. The number is padded with zeros to three characters and the minus sign counts as one,
    /// which turns -5 into "0-5". Longer numbers are left whole.
    /// </summary>
    [Theory]
    [InlineData(7, 25, "lose_pit", "007_50_lose_pit")]
    [InlineData(12, 100, "win", "012_100_win")]
    [InlineData(1, 0, "lose_track", "001_0_lose_track")]
    [InlineData(1234, 80, "leave", "1234_100_leave")]
    [InlineData(-5, 30, "leave", "0-5_50_leave")]
    [InlineData(int.MinValue, 9, "win", "-2147483648_0_win")]
    public void LevelProgressText(int n, int progress, string result, string expected) =>
        Assert.Equal(expected, Stats.LevelProgress(n, progress, result));

    /// <summary>
    /// Throws on a repeated key, so an event that carries a key twice fails its test. The order of
    /// keys has to be checked on the list itself.
    /// </summary>
    private static Dictionary<string, AnalyticsValue> Params(List<KeyValuePair<string, AnalyticsValue>> p) => p.ToDictionary(kv => kv.Key, kv => kv.Value);

    [Fact]
    public void StartAndFinishCarryTheirKeysInOrderWithTheirTypes()
    {
        using var h = new GameHarness();
        h.Frame(0.001f);
        h.ClickButton("StartButton");
        // The last event is taken because memory_size was already reported at start-up.
        var start = h.plugins.events[^1];
        Assert.Equal("level_start", start.name);
        Assert.Equal(["level_number", "level_count", "level_name", "level_random", "level_type"], start.parameters.Select(p => p.Key));
        var sp = Params(start.parameters);
        Assert.Equal(1, sp["level_number"].Integer);
        // The count travels as text while the level number is an integer; the tests read the
        // member that matches the type.
        Assert.Equal("1", sp["level_count"].Text);
        Assert.Equal("Fixture(Clone)", sp["level_name"].Text);
        Assert.Equal(0, sp["level_random"].Integer);
        Assert.Equal("normal", sp["level_type"].Text);
        Assert.Equal(1, h.plugins.sendCount);

        // The runner stands still while time passes, so the progress of 100 below comes from
        // winning and not from distance run.
        h.Player.speed = 0f;
        h.Frames(645);
        GameManager.ChangeState(GameManager.GameState.Win);
        UIManager.Instance!.ShowWindow(EUIType.WinScreen);
        var finish = h.plugins.events[^1];
        Assert.Equal("level_finish", finish.name);
        Assert.Equal(["level_number", "level_count", "level_random", "result", "level_name", "time", "level_type", "progress", "level_progress"], finish.parameters.Select(p => p.Key));
        var fp = Params(finish.parameters);
        Assert.Equal("win", fp["result"].Text);
        // 645 frames of 0.02 s: 12.9 s, truncated.
        Assert.Equal(12, fp["time"].Integer);
        Assert.Equal(100, fp["progress"].Integer);
        Assert.Equal("001_100_win", fp["level_progress"].Text);
        // One send for the start and one for the finish.
        Assert.Equal(2, h.plugins.sendCount);
    }

    /// <summary>
    /// The border itself counts as beside the track: 2.5 and -2.5 give lose_track, while 2.49 is
    /// still a pit.
    /// </summary>
    [Theory]
    [InlineData(0f, "lose_pit")]
    [InlineData(2.5f, "lose_track")]
    [InlineData(-2.5f, "lose_track")]
    [InlineData(2.49f, "lose_pit")]
    [InlineData(9f, "lose_track")]
    public void GameOverTellsAFallBesideTheTrackFromAPit(float x, string result)
    {
        // The fixture track is 6 m wide: the borders lie at x = ±2.5.
        using var h = new GameHarness();
        h.Frame(0.001f);
        h.ClickButton("StartButton");
        h.Player.Object.Position = new Vec3(x, -3f, 31f);
        GameManager.ChangeState(GameManager.GameState.Lose);
        UIManager.Instance!.ShowWindow(EUIType.GameOverScreen);
        var fp = Params(h.plugins.events[^1].parameters);
        Assert.Equal(result, fp["result"].Text);
    }

    [Fact]
    public void FinishLineLevelMeasuresProgressToTheFinishLine()
    {
        using var h = new GameHarness();
        h.Frame(0.001f);
        // The measured object ends up at height 0 and z 28.5. That is 26.5 of the 53 m between
        // start and finish, so 50 percent.
        h.ClickButton("StartButton");
        // Start at z 2, finish line at z 55; the runner's "among" object is 1 m above its feet.
        h.Player.Object.Position = new Vec3(0, -1f, 28.5f);
        GameManager.ChangeState(GameManager.GameState.Lose);
        UIManager.Instance!.ShowWindow(EUIType.GameOverScreen);
        var fp = Params(h.plugins.events[^1].parameters);
        Assert.Equal(50, fp["progress"].Integer);
    }

    [Fact]
    public void LevelPastTheCatalogueIsRandom()
    {
        // The stored level counts from zero, so 1 means the second level, which lies past the
        // fixture's catalogue.
        using var h = new GameHarness(stored: new Dictionary<string, int> { ["Level"] = 1 });
        h.Frame(0.001f);
        h.ClickButton("StartButton");
        Assert.Equal(1, Params(h.plugins.events[^1].parameters)["level_random"].Integer);
    }

    /// <summary>
    /// Both stored values count from zero and go out one higher: 5 and 9 give 6 and "10". Negative
    /// values are raised to 0. At the top the stored level is held at int.MaxValue - 1, so that
    /// adding one still fits, and the count sent stops at 2147483646.
    /// </summary>
    public static TheoryData<int, int, int, string> StoredCountCases => new()
    {
        // stored Level, stored LevelCount, then the level number shown and sent, the start count sent
        { -4, -1, 1, "1" },
        { int.MinValue, int.MinValue, 1, "1" },
        { 5, 9, 6, "10" },
        { int.MaxValue - 1, int.MaxValue - 2, int.MaxValue, "2147483646" },
        { int.MaxValue, int.MaxValue, int.MaxValue, "2147483646" },
    };

    [Theory]
    [MemberData(nameof(StoredCountCases))]
    public void StoredLevelAndStartCountOutOfRangeAreHeldWhereTheyCannotWrap(int level, int count, int shown, string sentCount)
    {
        using var h = new GameHarness(stored: new Dictionary<string, int> { ["Level"] = level, ["LevelCount"] = count });
        h.Frame(0.001f);
        h.ClickButton("StartButton");
        var start = h.plugins.events.Last(e => e.name == "level_start");
        Assert.Equal(shown, Params(start.parameters)["level_number"].Integer);
        Assert.Equal(sentCount, Params(start.parameters)["level_count"].Text);
        h.Frame(0.001f);
        var screens = new List<InGameScreen>();
        h.Scene.FindAll(screens);
        // Destroyed screens are filtered out, so that Single sees just the one in use.
        Assert.Equal("Level " + shown, screens.Single(s => !s.Object.IsDestroyed).levelText!.text);

        // Winning at the top does not wrap either.
        UIManager.Instance!.LoadNextLevel();
        Assert.InRange(GameManager.level, 0, GameManager.MaxCount);
    }

    /// <summary>
    /// The start button is never pressed here, yet quitting still reports a level_finish.
    /// </summary>
    [Fact]
    public void QuitReportsLeave()
    {
        using var h = new GameHarness();
        h.Frame(0.001f);
        h.session.Quit();
        var e = h.plugins.events[^1];
        Assert.Equal("level_finish", e.name);
        Assert.Equal("leave", Params(e.parameters)["result"].Text);
    }

    [Fact]
    public async Task AnOutboxThatIsANamedPipeKeepsTheEventsInsteadOfWaiting()
    {
        // The test needs the mkfifo command, so it ends early on Windows.
        if (OperatingSystem.IsWindows())
            return;
        var dir = Path.Combine(Path.GetTempPath(), "rushlane-outbox-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var client = new OutboxAnalyticsClient(dir);
            System.Diagnostics.Process.Start("mkfifo", client.FilePath)!.WaitForExit();
            client.ReportEvent("level_start", [new("level_number", 1)]);
            // Opening a named pipe for writing normally blocks until a reader opens it. The send
            // therefore runs on another thread with a limit of 10 s, and a blocked send becomes a
            // failure instead of a hung test run.
            var send = Task.Run(client.SendBufferedEvents);
            bool ended = await Task.WhenAny(send, Task.Delay(TimeSpan.FromSeconds(10))) == send;
            if (!ended)
            {
                // Let the blocked writer go before failing.
                using var reader = new FileStream(client.FilePath, FileMode.Open, FileAccess.Read);
                Assert.Fail("sending waited on the named pipe");
            }
            // The event was not written, so it must still be in the buffer.
            Assert.Equal(1, client.BufferedCount);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void OutboxIsCappedDroppingTheOldestEvents()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rushlane-outbox-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // One line takes about 86 bytes, so 200 events come to some 17,000 bytes, far over the
            // cap of 4000.
            var client = new OutboxAnalyticsClient(dir, maxBytes: 4000);
            for (int i = 0; i < 200; i++)
            {
                client.ReportEvent("level_start", [new("level_number", i)]);
                client.SendBufferedEvents();
            }
            var lines = File.ReadAllLines(client.FilePath);
            Assert.True(new FileInfo(client.FilePath).Length <= 4000);
            Assert.Contains("\"level_number\":199", lines[^1]);
            Assert.DoesNotContain(lines, l => l.Contains("\"level_number\":0,"));
            // Holds when the file is cut at line ends: a cut inside a line would leave a first
            // line with another beginning.
            Assert.All(lines, l => Assert.StartsWith("{\"event\":", l));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void OutboxWritesOneOrderedJsonLinePerEventAndKeepsThemOnFailure()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rushlane-outbox-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A fixed clock makes the whole line predictable, time included.
            var client = new OutboxAnalyticsClient(dir, () => new DateTime(2026, 12, 22, 10, 0, 0, DateTimeKind.Utc));
            client.ReportEvent("level_start", [new("level_number", 3), new("level_count", "7")]);
            client.ReportEvent("memory_size", [new("memory_size", "3.6")]);
            client.SendBufferedEvents();
            var lines = File.ReadAllLines(client.FilePath);
            Assert.Equal("""{"event":"level_start","params":{"level_number":3,"level_count":"7"},"at":"2026-12-22T10:00:00.000Z"}""", lines[0]);
            Assert.Equal(2, lines.Length);

            // A folder where the file should be: the write fails, the events wait, one warning.
            var blocked = new OutboxAnalyticsClient(Path.Combine(dir, "missing-folder"));
            var warnings = new List<string>();
            Log.Sink = (level, line) => warnings.Add(line);
            blocked.ReportEvent("x", []);
            blocked.SendBufferedEvents();
            blocked.SendBufferedEvents();
            // Two failed sends neither lose the event nor store it twice, and the second gives no
            // further warning.
            Assert.Equal(1, blocked.BufferedCount);
            Assert.Single(warnings);
            Directory.CreateDirectory(Path.Combine(dir, "missing-folder"));
            // The same client recovers by itself: once the folder exists, the next send writes
            // what was waiting.
            blocked.SendBufferedEvents();
            Assert.Equal(0, blocked.BufferedCount);
        }
        finally
        {
            Log.Sink = null;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void OutboxWrittenBehindKeepsTheOrderAcrossAFailedWrite()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rushlane-outbox-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var warnings = new List<string>();
        Log.Sink = (level, line) =>
        {
            // With WriteBehind the sink may be called from another thread, so the list is locked.
            lock (warnings)
                warnings.Add(line);
        };
        try
        {
            var client = new OutboxAnalyticsClient(Path.Combine(dir, "later")) { WriteBehind = true };
            client.ReportEvent("first", []);
            client.SendBufferedEvents();
            // The first write must have failed before the folder is created, otherwise it could
            // still succeed and the test would not cover a failure.
            client.WaitForWrites();
            Directory.CreateDirectory(Path.Combine(dir, "later"));
            client.ReportEvent("second", []);
            client.SendBufferedEvents();
            client.WaitForWrites();

            // Splitting {"event":"first",... at the quotes gives {, event, :, first, so index 3 is
            // the event's name.
            var events = File.ReadAllLines(client.FilePath).Select(l => l.Split('"')[3]).ToList();
            Assert.Equal(["first", "second"], events);
            Assert.Single(warnings);
        }
        finally
        {
            Log.Sink = null;
            Directory.Delete(dir, true);
        }
    }

    // The bytes of the outbox as it has always been written: the tools that read it take it as it stands.
    public static TheoryData<string, string> OutboxFormatCases => new()
    {
        { "level_start", """{"event":"level_start","params":{"level_number":12,"level_count":"40","level_name":"Level 3(Clone)","level_random":0,"level_type":"normal"},"at":"2026-12-22T10:00:00.000Z"}""" + "\n" + """{"event":"second","params":{"n":2},"at":"2026-12-22T10:00:00.000Z"}""" + "\n" },
        { "level_finish", """{"event":"level_finish","params":{"level_number":1,"result":"lose_pit","time":-3,"level_progress":"001_25_lose_pit","big":-9223372036854775808},"at":"2026-01-02T03:04:05.678Z"}""" + "\n" + """{"event":"second","params":{"n":2},"at":"2026-01-02T03:04:05.678Z"}""" + "\n" },
        { "odd", """{"event":"odd","params":{"quote\u0022d":"a \u0022b\u0022 \u003Cc\u003E \u0026 \u00E9 \uD83D\uDE00\n","empty":"","none":"","\u00E9":9223372036854775807,"lone":"x\uFFFDy"},"at":"0001-01-01T00:00:00.000Z"}""" + "\n" + """{"event":"second","params":{"n":2},"at":"0001-01-01T00:00:00.000Z"}""" + "\n" },
    };

    private static readonly Dictionary<string, (DateTime at, KeyValuePair<string, AnalyticsValue>[] parameters)> s_outboxEvents = new()
    {
        ["level_start"] = (new DateTime(2026, 12, 22, 10, 0, 0, DateTimeKind.Utc),
            [new("level_number", 12), new("level_count", "40"), new("level_name", "Level 3(Clone)"), new("level_random", 0), new("level_type", "normal")]),
        ["level_finish"] = (new DateTime(2026, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc),
            [new("level_number", 1), new("result", "lose_pit"), new("time", -3), new("level_progress", "001_25_lose_pit"), new("big", long.MinValue)]),
        ["odd"] = (new DateTime(1, 1, 1, 0, 0, 0, DateTimeKind.Utc),
            [new("quote\"d", "a \"b\" <c> & \u00e9 \U0001F600\n"), new("empty", ""), new("none", default(AnalyticsValue)), new("\u00e9", long.MaxValue), new("lone", "x\ud800y")]),
    };

    [Theory]
    [MemberData(nameof(OutboxFormatCases))]
    public void OutboxBytesKeepTheirFormat(string name, string expected)
    {
        var (at, parameters) = s_outboxEvents[name];
        foreach (bool behind in new[] { false, true })
        {
            // Each mode gets its own folder, so the second pass does not add to the file of the
            // first.
            var dir = Path.Combine(Path.GetTempPath(), "rushlane-outbox-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                var client = new OutboxAnalyticsClient(dir, () => at) { WriteBehind = behind };
                client.ReportEvent(name, parameters);
                client.ReportEvent("second", [new("n", 2)]);
                client.SendBufferedEvents();
                client.WaitForWrites();
                // Comparing bytes rather than lines also pins the encoding, the absence of a byte
                // order mark and the newline after the last event.
                Assert.Equal(System.Text.Encoding.UTF8.GetBytes(expected), File.ReadAllBytes(client.FilePath));
            }
            finally
            {
                Directory.Delete(dir, true);
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EventsKeptWhileTheOutboxCannotBeWrittenAreTheNewestInOrder(bool behind)
    {
        // The folder is deliberately not created yet, so each send in the loop fails.
        var dir = Path.Combine(Path.GetTempPath(), "rushlane-outbox-" + Guid.NewGuid().ToString("N"));
        Log.Sink = (_, _) => { };
        try
        {
            var client = new OutboxAnalyticsClient(dir) { WriteBehind = behind };
            for (int i = 0; i < 1200; i++)
            {
                client.ReportEvent("level_start", [new("level_number", i)]);
                // Sends at 299, 599, 899 and 1199, which mixes events kept from failed sends with
                // newly reported ones.
                if (i % 300 == 299)
                {
                    client.SendBufferedEvents();
                    client.WaitForWrites();
                }
            }
            Directory.CreateDirectory(dir);
            client.ReportEvent("level_start", [new("level_number", 1200)]);
            client.SendBufferedEvents();
            client.WaitForWrites();

            // Splitting at colons leaves the number at the start of the fourth piece, as in
            // 201},"at", and the cut at the brace isolates it.
            var numbers = File.ReadAllLines(client.FilePath).Select(l => int.Parse(l.Split(':')[3].Split('}')[0])).ToList();
            // Events 0 to 1200 were reported, 1201 in all. Keeping the newest 1000 leaves 201 to
            // 1200, so the start value 201 must change if MaxBuffered does.
            Assert.Equal(Enumerable.Range(201, OutboxAnalyticsClient.MaxBuffered), numbers);
            Assert.Equal(0, client.BufferedCount);
        }
        finally
        {
            Log.Sink = null;
            // The folder is missing if the test failed before creating it, and Delete would then
            // throw and hide the real failure.
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }
}
