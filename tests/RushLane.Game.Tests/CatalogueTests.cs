/*
 * Holds the shipped levels to rules that no single level file can show: variety, rising
 * difficulty, bridges that connect, and decoration that stays out of the way. The levels are
 * loaded once into a static array that the tests share and only read. Positions and lengths come
 * from TrackLayout and ArenaLayout, so the checks see the track as laid out and not the raw
 * pieces. The two theories run once per file and look their level up again by file name.
 */
using RushLane.Game.Content;
using RushLane.Game.Looks;

namespace RushLane.Game.Tests;

/// <summary>The shipped level catalogue as a whole: its size, its endings, what it shows, and a difficulty curve.</summary>
public class CatalogueTests
{
    /// <summary>
    /// A file that does not load throws here with its list of problems. As this is a static
    /// initialiser, one bad file fails the whole class and not just one test.
    /// </summary>
    private static readonly (string file, LevelFile level)[] Catalogue = LevelLoader
        .CatalogueFiles(LevelFileTests.FindContent())
        .Select(f => (Path.GetFileName(f), LevelLoader.Load(f)))
        .Select(r => (r.Item1, r.Item2.level ?? throw new InvalidDataException(string.Join("\n", r.Item2.problems))))
        .ToArray();

    /// <summary>
    /// A slow line carries pads of its own, which count like the level's; a missing list counts as
    /// empty.
    /// </summary>
    private static IEnumerable<PadSpec> Pads(LevelFile l) => (l.pads ?? []).Concat((l.slowLines ?? []).SelectMany(s => s.pads ?? []));

    private static IEnumerable<PickupSpec> Pickups(LevelFile l) => (l.pickups ?? []).Concat((l.slowLines ?? []).SelectMany(s => s.pickups ?? []));

    [Fact]
    public void TwelveOrMoreNamedLevelsOf150To300Metres()
    {
        Assert.True(Catalogue.Length >= 12, $"{Catalogue.Length} levels");
        Assert.All(Catalogue, c => Assert.InRange(TrackLayout.Of(c.level).Length, 150f, 300f));
        Assert.All(Catalogue, c => Assert.False(string.IsNullOrWhiteSpace(c.level.name), c.file));
        Assert.Equal(Catalogue.Length, Catalogue.Select(c => c.level.name).Distinct().Count());
    }

    [Fact]
    public void SixOrMoreEndInABossArenaAndTheRestAtAFinishLine()
    {
        Assert.True(Catalogue.Count(c => c.level.arena != null) >= 6);
        // Exclusive or: a level with both an arena and a finish fails, and so does one with
        // neither.
        Assert.All(Catalogue, c => Assert.True(c.level.arena == null ^ c.level.finish == null, c.file));
        var looks = Catalogue.SelectMany(c => c.level.arena?.bosses ?? []).Select(b => b.look).Distinct();
        // Compared as sorted sets, so it fails both for a listed look that no boss wears and for a
        // boss with a look that is not listed.
        Assert.Equal(BossFigure.Looks.Order(), looks.Order());
    }

    [Fact]
    public void EveryPadKindCoinsOfBothSignsAndSlowLinesAppear()
    {
        var kinds = Catalogue.SelectMany(c => Pads(c.level)).Select(p => p.kind).Distinct();
        Assert.Equal(PadKinds.Names.Order(), kinds.Order());
        var values = Catalogue.SelectMany(c => Pickups(c.level)).Select(p => p.value).ToList();
        Assert.Contains(values, v => v > 0);
        Assert.Contains(values, v => v < 0);
        Assert.Contains(Catalogue, c => c.level.slowLines is { Count: > 0 });
        Assert.All(Catalogue, c => Assert.NotEmpty(c.level.rivals ?? []));
    }

    /// <summary>A rough sum of what makes a level hard: pits, jump-only pits, narrow footing, damaging pads, slow lines.</summary>
    private static float Difficulty(LevelFile l)
    {
        var spans = TrackLayout.Of(l).spans;
        // A pit counts by the widths of its bridges, a piece by its own width. A pit without
        // bridges adds no width here; the sum below charges it as a jump instead.
        float narrowest = spans.SelectMany(s => s.gap ? (s.bridges ?? []).Select(b => b.width) : [s.width]).DefaultIfEmpty(l.track!.width).Min();
        // Footing of 4 m or more adds nothing. Example: two pits, one with a 2 m bridge and one
        // without any, and no pads or slow lines give 2 + 2 * 1 + 4 * (4 - 2) = 12.
        return spans.Count(s => s.gap) + 2 * spans.Count(s => s.gap && s.bridges is not { Count: > 0 })
            + Pads(l).Count(p => p.kind is "PushBackPop" or "DamagePop") + 2 * (l.slowLines?.Count ?? 0) + 4 * (4f - Math.Min(4f, narrowest));
    }

    [Fact]
    public void TheLevelsGetHarderTowardsTheEnd()
    {
        var d = Catalogue.Select(c => Difficulty(c.level)).ToArray();
        // Forgiving at first: a wide bridge over every pit, no jump needed.
        foreach (var (_, l) in Catalogue.Take(2))
            Assert.All(TrackLayout.Of(l).spans.Where(s => s.gap), s => Assert.True(s.bridges?.Max(b => b.width) >= 2.5f));
        // Whole-number division: 14 levels give thirds of 4, so the six in the middle are left out
        // of the comparison.
        int third = d.Length / 3;
        // Compares the hardest early level with the easiest late one, so the order within a third
        // is free but the two thirds may not overlap or tie.
        Assert.True(d.Take(third).Max() < d.Skip(d.Length - third).Min(), string.Join(", ", d));
        Assert.True(TrackLayout.Of(Catalogue[0].level).Length <= TrackLayout.Of(Catalogue[^1].level).Length);
    }

    /// <summary>
    /// Passes file names and not levels, so that a failing case is named by its file. The tests
    /// find the level with Single, which needs the names to be unique.
    /// </summary>
    public static TheoryData<string> Files => new(Catalogue.Select(c => c.file));

    /// <summary>No bridge to nowhere: each one starts on the piece before its pit and leads onto the piece after it.</summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void EveryBridgeLeadsFromAPieceOntoTheNext(string file)
    {
        var spans = TrackLayout.Of(Catalogue.Single(c => c.file == file).level).spans;
        // Starts at the second span and stops before the last, because the check needs a neighbour
        // on both sides.
        for (int i = 1; i + 1 < spans.Count; i++)
        {
            var pit = spans[i];
            foreach (var b in pit.bridges ?? [])
            {
                // A bridge's x is relative to the middle of its pit, not to the world.
                float lo = pit.x + b.x - b.width / 2f, hi = pit.x + b.x + b.width / 2f;
                foreach (var piece in new[] { spans[i - 1], spans[i + 1] })
                {
                    // Right edge minus left edge of the shared strip, negative when the two do not
                    // touch. Example: a 2 m bridge at x 0 covers -1 to 1, a 6 m piece centred at x
                    // 3 covers 0 to 6, and they share 1 m.
                    float overlap = Math.Min(hi, piece.x + piece.width / 2f) - Math.Max(lo, piece.x - piece.width / 2f);
                    // A neighbour that is itself a pit is passed over. A bridge narrower than 1 m
                    // must rest on the piece with its full width, a wider one with at least 1 m;
                    // the 1e-3 absorbs float rounding.
                    Assert.True(piece.gap || overlap >= Math.Min(b.width, 1f) - 1e-3f,
                        $"{file}: the bridge at x {pit.x + b.x} over the pit at z {pit.z0} meets the piece at z {piece.z0} over only {overlap:0.00} m");
                }
            }
        }
    }

    /// <summary>Decoration stands beside the track and the arena: nothing hangs where a runner runs or stands.</summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void DecorationKeepsClearOfTheRunners(string file)
    {
        var l = Catalogue.Single(c => c.file == file).level;
        var layout = TrackLayout.Of(l);
        var arena = l.arena != null ? ArenaLayout.Of(l.arena, layout) : null;
        Assert.True(l.decoration?.Count >= 20, "a level needs decoration");
        foreach (var (d, i) in l.decoration!.Select((d, i) => (d, i)))
        {
            var size = d.size ?? [1f, 1f, 1f];
            // The position is the middle of the box. A block 2 m tall centred at y 6 has its
            // underside at 5, above the 4.5 m limit, and is skipped.
            var p = d.position!;
            // Runners are 1.8 m tall and jump about 2.5 m high.
            if (p[1] - size[1] / 2f > 4.5f || p[1] + size[1] / 2f < -0.3f)
                continue;
            // Samples the footprint on a 20 cm grid from its low corner, since the track's outline
            // can only be asked point by point.
            for (float x = p[0] - size[0] / 2f; x <= p[0] + size[0] / 2f; x += 0.2f)
            {
                for (float z = p[2] - size[2] / 2f; z <= p[2] + size[2] / 2f; z += 0.2f)
                {
                    Assert.False(layout.IsOnTrack(x, z), $"{file}: decoration[{i}] ({d.shape}) stands on the track at ({x:0.0}, {z:0.0})");
                    // The arena's origin is the middle of its near edge: the floor reaches half a
                    // width to either side, but its whole depth forward.
                    bool onFloor = arena != null && Math.Abs(x - arena.origin.X) <= arena.width / 2f && z >= arena.origin.Z && z <= arena.origin.Z + arena.depth;
                    Assert.False(onFloor, $"{file}: decoration[{i}] ({d.shape}) stands on the arena floor at ({x:0.0}, {z:0.0})");
                }
            }
        }
    }
}
