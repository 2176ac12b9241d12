using RushLane.Engine;
using RushLane.Game.Boss;
using RushLane.Game.Flow;
using RushLane.Game.Looks;

namespace RushLane.Game.Content;

/// <summary>Where the pieces of an arena lie, in world space: the file's values or the defaults laid out from the entrance.</summary>
public sealed class ArenaLayout
{
    public const float DefaultWidth = 20f;
    public const float DefaultDepth = 30f;
    public const int Spots = 5;
    public const float PedestalSize = 1.6f;
    /// <summary>The tallest rise (the winner's) is about 5.3 m; the column still reaches into the floor then.</summary>
    public const float PedestalHeight = 6f;
    /// <summary>Deep enough to hide the pedestals' columns, risen or not, from every camera pose.</summary>
    public const float FloorThickness = 7f;

    // Battle spots 6 to 7.3 m from the boss, so that bullets, seen for 7.5 m, reach it.
    public static readonly float[] SpotOffsets = [0f, -2f, 2f, -4f, 4f];
    public static readonly float[] PedestalOffsets = [0f, -1.8f, 1.8f, -3.6f, 3.6f];
    public const float BattleRowZ = 9f;
    public const float BossZ = 15f;
    public const float PodiumZ = 24f;
    public static readonly Vec3 DefaultBattleCamera = new(0f, 9f, -7f);
    // Beyond the podium, looking back: the confetti fall behind the runners, where the view is wide.
    public static readonly Vec3 DefaultRewardCamera = new(0f, 9f, PodiumZ + 18f);

    /// <summary>The middle of the entrance, on the floor.</summary>
    public Vec3 origin;
    public float width;
    public float depth;
    public Vec3 boss;
    public readonly List<Vec3> battleSpots = new();
    public readonly List<Vec3> pedestals = new();
    public Vec3 battleCamera;
    public Vec3 rewardCamera;

    public static float EntranceZ(ArenaSpec a, TrackLayout track) => a.z ?? track.Length;

    public static ArenaLayout Of(ArenaSpec a, TrackLayout track)
    {
        float z = EntranceZ(a, track);
        var l = new ArenaLayout { origin = new Vec3(track.CenterXAt(z), 0f, z), width = a.width, depth = a.depth };
        l.boss = l.At(a.boss, new Vec3(0f, 0f, BossZ));
        for (int i = 0; i < Spots; i++)
        {
            l.battleSpots.Add(l.At(a.battleSpots?[i], new Vec3(SpotOffsets[i], 0f, BattleRowZ)));
            l.pedestals.Add(l.At(a.pedestals?[i], new Vec3(PedestalOffsets[i], 0f, PodiumZ)));
        }
        l.battleCamera = l.origin + Pose(a.battleCamera, DefaultBattleCamera);
        l.rewardCamera = l.origin + Pose(a.rewardCamera, DefaultRewardCamera);
        return l;
    }

    /// <summary>An [x, z] spot at the runners' height (the floor), relative to the entrance.</summary>
    private Vec3 At(float[]? xz, Vec3 fallback) => origin + (xz is { Length: 2 } v ? new Vec3(v[0], 0f, v[1]) : fallback);

    private static Vec3 Pose(float[]? xyz, Vec3 fallback) => xyz is { Length: 3 } v ? new Vec3(v[0], v[1], v[2]) : fallback;

    /// <summary>Whether a point given relative to the entrance lies on the arena's floor.</summary>
    public static bool OnFloor(ArenaSpec a, float x, float z, float margin = 0f) =>
        Math.Abs(x) <= a.width / 2f - margin && z >= margin && z <= a.depth - margin;
}

public static partial class LevelBuilder
{
    private static readonly Color ArenaSide = Color.Hex("#334155");
    private static readonly Color ArenaTop = Color.Hex("#CBD5E1");
    private static readonly Color ArenaRing = Color.Hex("#991B1B");
    private static readonly Color SpotMark = Color.Hex("#FDE047");

    private static void BuildArena(SceneObject root, LevelFile file, Level level, TrackLayout layout)
    {
        if (file.arena == null)
            return;
        var a = ArenaLayout.Of(file.arena, layout);
        var arena = Child(root, "Arena", a.origin);
        Vec3 Local(Vec3 world) => world - a.origin;

        AddArenaFloor(arena, a);
        var entrance = Child(arena, "BossFightTrigger");
        entrance.AddComponent(new BoxCollider { size = new Vec3(a.width + 2f, 4f, 1f), center = new Vec3(0f, 2f, 0.5f), isTrigger = true });
        entrance.AddComponent<BossFightTrigger>();
        AddEntranceArch(entrance, layout.width);

        var fight = Child(arena, "BossFight").AddComponent(new BossFight());
        level.BossFight = fight;
        for (int i = 0; i < ArenaLayout.Spots; i++)
        {
            var spot = Child(arena, $"FightPoint {i}", Local(a.battleSpots[i]));
            var mark = Child(spot, "Mark", new Vec3(0f, 0.03f, 0f));
            mark.AddComponent(new MeshRenderer { shape = PrimitiveShape.Cylinder, size = new Vec3(1.1f, 0.02f, 1.1f), color = SpotMark, emissive = true });
            fight.fightPoints.Add(spot);
            var (pedestal, label) = AddPedestal(arena, i, Local(a.pedestals[i]));
            fight.pedestals.Add(pedestal);
            fight.pedestalsMultipliers.Add(label);
            fight.rewardPoints.Add(Child(arena, $"RewardPoint {i}", Local(a.pedestals[i])));
        }
        fight.cameraTarget = Child(arena, "BattleCamera", Local(a.battleCamera));
        fight.rewardCamera = Child(arena, "RewardCamera", Local(a.rewardCamera));

        var ring = Child(arena, "BossRing", Local(a.boss) + new Vec3(0f, 0.025f, 0f));
        ring.AddComponent(new MeshRenderer { shape = PrimitiveShape.Cylinder, size = new Vec3(7f, 0.02f, 7f), color = ArenaRing });
        var bosses = file.arena.bosses ?? [];
        for (int i = 0; i < bosses.Count; i++)
            fight.bosses.Add(AddBoss(arena, i, bosses[i], Local(a.boss)));
    }

    private static void AddArenaFloor(SceneObject arena, ArenaLayout a)
    {
        float w = a.width, d = a.depth;
        var floor = Child(arena, "Floor", new Vec3(0f, -ArenaLayout.FloorThickness / 2f, d / 2f));
        floor.AddComponent(new BoxCollider { size = new Vec3(w, ArenaLayout.FloorThickness, d) });
        floor.AddComponent(new MeshRenderer { shape = PrimitiveShape.Box, size = new Vec3(w, ArenaLayout.FloorThickness, d), color = ArenaSide });
        // 2 cm above the track's own top, which may run on under the entrance.
        var top = Child(floor, "Top", new Vec3(0f, ArenaLayout.FloorThickness / 2f + 0.02f, 0f));
        top.AddComponent(new MeshRenderer { shape = PrimitiveShape.Plane, size = new Vec3(w - 0.6f, 1f, d - 0.6f), color = ArenaTop });
        foreach (float side in new[] { -1f, 1f })
        {
            var wall = Child(arena, side < 0 ? "Wall Left" : "Wall Right", new Vec3(side * (w / 2f - 0.25f), 0.6f, d / 2f + 1f));
            wall.AddComponent(new MeshRenderer { shape = PrimitiveShape.Box, size = new Vec3(0.5f, 1.2f, d - 2f), color = ArenaSide });
            foreach (float z in new[] { d * 0.35f, d - 1f })
            {
                var pillar = Child(arena, "Pillar", new Vec3(side * (w / 2f - 0.6f), 2.5f, z));
                pillar.AddComponent(new MeshRenderer { shape = PrimitiveShape.Cylinder, size = new Vec3(0.7f, 5f, 0.7f), color = Color.Hex("#1E293B") });
                var flame = Child(pillar, "Flame", new Vec3(0f, 2.9f, 0f));
                flame.AddComponent(new MeshRenderer { shape = PrimitiveShape.Sphere, size = new Vec3(0.7f, 0.9f, 0.7f), color = Color.Hex("#F97316"), emissive = true });
            }
        }
        var back = Child(arena, "Wall Back", new Vec3(0f, 0.6f, d - 0.25f));
        back.AddComponent(new MeshRenderer { shape = PrimitiveShape.Box, size = new Vec3(w, 1.2f, 0.5f), color = ArenaSide });
    }

    /// <summary>Two torches flank the track where the arena begins; nothing spans it, the battle view looks through.</summary>
    private static void AddEntranceArch(SceneObject entrance, float trackWidth)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            var post = Child(entrance, "Post", new Vec3(side * (trackWidth / 2f + 0.6f), 1.5f, 0f));
            post.AddComponent(new MeshRenderer { shape = PrimitiveShape.Box, size = new Vec3(0.5f, 3f, 0.5f), color = Color.Hex("#1E293B") });
            var flame = Child(post, "Flame", new Vec3(0f, 1.85f, 0f));
            flame.AddComponent(new MeshRenderer { shape = PrimitiveShape.Sphere, size = new Vec3(0.6f, 0.8f, 0.6f), color = Color.Hex("#EF4444"), emissive = true });
        }
    }

    /// <summary>A stepped block whose top is flush with the floor until it rises; it carries its multiplier label.</summary>
    private static (SceneObject pedestal, WorldLabel label) AddPedestal(SceneObject arena, int index, Vec3 local)
    {
        const float s = ArenaLayout.PedestalSize, h = ArenaLayout.PedestalHeight;
        // A collider without a body: runners pass through other bodies, but stand on this and are lifted with it.
        var p = Child(arena, $"Pedestal {index}", local);
        p.AddComponent(new BoxCollider { size = new Vec3(s, h, s), center = new Vec3(0f, -h / 2f, 0f) });
        var look = p.AddComponent(new PedestalLook());
        var grey = PedestalLook.Grey;
        // The drawn top sits above the floor's drawn top (2 cm over the colliders), so the two never flicker.
        look.tinted.Add(Block(p, "Column", new Vec3(s - 0.2f, h, s - 0.2f), new Vec3(0f, -h / 2f, 0f), grey));
        look.tinted.Add(Block(p, "Cap", new Vec3(s + 0.1f, 0.22f, s + 0.1f), new Vec3(0f, -0.075f, 0f), grey));
        look.tinted.Add(Block(p, "Step", new Vec3(s + 0.3f, 0.3f, s + 0.3f), new Vec3(0f, -1.45f, 0f), grey));
        Block(p, "Band", new Vec3(s - 0.1f, 0.12f, s - 0.1f), new Vec3(0f, -0.35f, 0f), Color.Hex("#F8FAFC"));
        var labelObject = Child(p, "Multiplier", new Vec3(0f, -0.8f, s / 2f + 0.08f));
        var label = labelObject.AddComponent(new WorldLabel { text = "", size = 0.9f, color = Color.White });
        // Built in: the podium's multiplier is shown through it, and adding it then would cost that moment.
        labelObject.AddComponent(new Text.LocalText());
        return (p, label);
    }

    private static MeshRenderer Block(SceneObject parent, string name, Vec3 size, Vec3 at, Color color) =>
        Child(parent, name, at).AddComponent(new MeshRenderer { shape = PrimitiveShape.Box, size = size, color = color });

    private static BossController AddBoss(SceneObject arena, int index, BossSpec spec, Vec3 local)
    {
        var o = Child(arena, $"Boss {index} {spec.look}", local);
        // The figures face their +z; the boss faces the runners coming in.
        o.LocalRotation = MathUtil.Euler(0f, 180f, 0f);
        o.AddComponent(new PhysicsBody { useGravity = false, mass = 50f });
        var color = spec.color != null ? Color.Hex(spec.color) : BossFigure.DefaultColor(spec.look);
        var collider = BossFigure.Build(o, spec.look, color);
        var animator = o.AddComponent(new Animator { controller = BossFigure.Controller() });
        var boss = o.AddComponent(new BossController { bossAnimator = animator, points = spec.points, damage = spec.damage, bossCollider = collider });
        // Candidates wait inactive; the director activates the one it picks.
        o.SetActive(false);
        return boss;
    }
}
