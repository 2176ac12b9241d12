using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Ghosts;
using RushLane.Game.Hosting;
using RushLane.Game.Runners;
using RushLane.Game.Tests.Support;

namespace RushLane.Game.Tests;

public class GhostTests
{
    /// <summary>A straight run to a finish with a coin on the runner's line, so the ghost passes through a trigger too.</summary>
    private const string Level = """
    {
      "name": "Ghostly",
      "track": { "width": 8, "pieces": [ { "length": 60 } ] },
      "start": [0, 0, 2],
      "finish": { "z": 30 },
      "rivals": [ { "start": [-2, 0, 2], "speed": 5 } ],
      "pickups": [ { "position": [0, 0, 15], "value": 10 } ]
    }
    """;

    private static GameHarness Start(bool ghosts = true) =>
        new([Level], options: d => new GameSessionOptions { Seed = 3, DataFolder = d, Ghosts = ghosts });

    private static string GhostFile(GameHarness h) => new GhostStore(h.dataDir).PathOf("level0");

    private sealed record Played(List<string> trace, List<Vec3> playerInPlay, string bestLine);

    /// <summary>Start, run straight to the finish, bank with the multiplier: where everything was each frame, and the win screen's line about the best.</summary>
    private static Played PlayOnce(GameHarness h, Action? eachFrame = null)
    {
        var trace = new List<string>();
        var inPlay = new List<Vec3>();
        Assert.True(h.RunUntil(() => h.Scene.UI.Buttons.Any(b => b.Object.name == "StartButton" && b.IsActiveAndEnabled)));
        h.ClickButton("StartButton");
        bool won = h.RunUntil(() =>
        {
            eachFrame?.Invoke();
            var rival = h.Flow.currentLevel!.enemies[0].Object.Position;
            trace.Add($"{GameManager.gameState} {h.Player.GetPoints()} {h.Player.Object.Position} {rival}");
            if (GameManager.gameState == GameManager.GameState.Game)
                inPlay.Add(h.Player.Object.Position);
            return GameManager.gameState == GameManager.GameState.Win;
        });
        Assert.True(won, "the run never reached the finish");
        Assert.True(h.RunUntil(() => h.Scene.UI.Buttons.Any(b => b.Object.name == "MultiplyButton" && b.IsActiveAndEnabled)));
        var line = BestLine(h);
        h.ClickButton("MultiplyButton");
        h.Frames(3);
        GhostKeeper.Instance!.FinishSaving();
        return new Played(trace, inPlay, line);
    }

    private static string BestLine(GameHarness h) =>
        h.Scene.Roots.SelectMany(Tree).Where(o => o.name == "Best" && o.ActiveInHierarchy).Select(o => o.GetComponent<Label>()!.text).Single();

    public static TheoryData<string, int?, float, bool, string> Bests => new()
    {
        // what was kept before, its points and seconds, whether this run (10 points × 1 in about 5.6 s) replaces it, the win screen's line
        { "nothing", null, 0f, true, "First finish of this level" },
        { "more points", 11, 1f, false, "Best 11 in 1.0 s" },
        { "fewer points", 9, 1f, true, "Best 9 in 1.0 s" },
        { "as many, slower", 10, 99f, true, "Best 10 in 99.0 s" },
        { "as many, sooner", 10, 1f, false, "Best 10 in 1.0 s" },
        { "a changed level", 99, 1f, true, "First finish of this level" },
    };

    [Theory]
    [MemberData(nameof(Bests))]
    public void ANewBestIsKeptAndAWorseRunIsNot(string before, int? points, float seconds, bool replaced, string line)
    {
        using var h = Start();
        var path = GhostFile(h);
        byte[]? old = null;
        if (points is int p)
        {
            var kept = new GhostTrack { points = p, seconds = seconds, level = before == "a changed level" ? "another" : h.session.Content.levelHashes[0], poses = [0, 0, 2, 0] };
            Assert.True(new GhostStore(h.dataDir).Save("level0", kept));
            old = File.ReadAllBytes(path);
        }
        var shown = PlayOnce(h).bestLine;

        Assert.Equal(line, shown);
        Assert.True(File.Exists(path));
        var now = File.ReadAllBytes(path);
        if (!replaced)
        {
            Assert.Equal(old, now);
            return;
        }
        var best = GhostTrack.FromBytes(now)!;
        Assert.Equal(10, best.points);
        Assert.InRange(best.seconds, 5f, 6.5f);
        Assert.InRange(best.Count, (int)(best.seconds / GhostTrack.SampleEvery), (int)(best.seconds / GhostTrack.SampleEvery) + 2);
        // Written the way the preferences are: no temporary file left, the one before kept as the backup.
        Assert.False(File.Exists(AtomicFile.TempPath(path)));
        Assert.Equal(old != null, File.Exists(AtomicFile.BackupPath(path)));
    }

    public static TheoryData<string, string, int?> Files => new()
    {
        // main file, backup, the best read back (null: none)
        { "good", "absent", 7 },
        { "damaged", "good", 5 },
        { "absent", "good", 5 },
        { "damaged", "damaged", null },
        { "truncated", "absent", null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void ADamagedBestFallsBackToItsBackupOrToNone(string main, string backup, int? expected)
    {
        using var dir = new TempDir();
        var store = new GhostStore(dir.Path);
        var path = store.PathOf("level0");
        Directory.CreateDirectory(store.Folder);
        byte[] Good(int points) => new GhostTrack { points = points, seconds = 3f, level = "h", poses = [0, 0, 2, 0, 0, 0, 2.5f, 0] }.ToBytes();
        void Put(string file, string kind, int points)
        {
            if (kind == "absent")
                return;
            var bytes = Good(points);
            File.WriteAllBytes(file, kind switch { "damaged" => [.. bytes[..10], 0xFF, .. bytes[11..]], "truncated" => bytes[..(bytes.Length / 2)], _ => bytes });
        }
        Put(path, main, 7);
        Put(AtomicFile.BackupPath(path), backup, 5);

        Assert.Equal(expected, store.Load("level0")?.points);
    }

    [Fact]
    public void TheGhostRunsTheBestRunBesideThePlayerAndTouchesNothing()
    {
        // The same two runs with the ghost shown and without: every runner and every point the same.
        // (One game at a time: the game's state is process-wide.)
        var ghostAt = new List<Vec3>();
        Played best, withGhost, withoutGhost;
        using (var h = Start(ghosts: true))
        {
            best = PlayOnce(h);
            var figure = GhostKeeper.Instance!.figure!;
            Assert.DoesNotContain(Tree(figure).SelectMany(o => o.Components), c => c is Collider or PhysicsBody);
            withGhost = PlayOnce(h, () =>
            {
                if (GameManager.gameState != GameManager.GameState.Game)
                    return;
                Assert.True(GhostKeeper.Instance!.Running);
                ghostAt.Add(figure.Position);
                var drawn = Tree(figure).SelectMany(o => o.Components).OfType<MeshRenderer>().ToList();
                Assert.All(drawn, r => Assert.True(r.Visible && r.color.a < 1f));
            });
        }
        using (var h = Start(ghosts: false))
        {
            PlayOnce(h);
            withoutGhost = PlayOnce(h, () => Assert.False(GhostKeeper.Instance!.Running));
        }

        Assert.Equal(withoutGhost.trace, withGhost.trace);
        Assert.Contains(withGhost.trace, t => t.StartsWith("Game 10 ", StringComparison.Ordinal));
        // Every tenth of a second (every fifth frame here) the ghost stands where the best run's runner stood, give
        // or take a frame (a push may land after the pose is taken); it glides between those poses.
        int n = Math.Min(ghostAt.Count, best.playerInPlay.Count - 1);
        Assert.True(n > 100, $"the ghost ran for {n} frames");
        for (int i = 5; i < n; i += 5)
        {
            var near = best.playerInPlay.GetRange(i - 1, 3);
            var lo = near.Aggregate(Vec3.Min) - new Vec3(0.01f);
            var hi = near.Aggregate(Vec3.Max) + new Vec3(0.01f);
            var g = ghostAt[i];
            Assert.True(Vec3.Clamp(g, lo, hi) == g, $"frame {i}: the ghost at {g}, the best run between {lo} and {hi}");
        }
    }

    private static IEnumerable<SceneObject> Tree(SceneObject o) => o.Children.SelectMany(Tree).Prepend(o);
}
