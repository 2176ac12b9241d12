using RushLane.Game.Looks;

namespace RushLane.Game.Content;

public sealed partial class LevelFile
{
    /// <summary>The boss arena that ends the track instead of a finish line.</summary>
    public ArenaSpec? arena { get; set; }

    internal int RivalCount() => rivals?.Count ?? 0;
}

/// <summary>
/// A boss arena. Positions inside it are relative to the arena: x from its centre line (the track's centre
/// at the entrance), z from its entrance. Everything but the bosses has a default laid out from the entrance.
/// </summary>
public sealed class ArenaSpec
{
    /// <summary>World z of the entrance, where the arena's floor begins; the end of the track when absent.</summary>
    public float? z { get; set; }
    public float width { get; set; } = ArenaLayout.DefaultWidth;
    public float depth { get; set; } = ArenaLayout.DefaultDepth;
    /// <summary>The candidate bosses; each play of the level picks one, not repeating until all were used.</summary>
    public List<BossSpec>? bosses { get; set; }
    /// <summary>[x, z] where the boss stands.</summary>
    public float[]? boss { get; set; }
    /// <summary>Five [x, z] battle spots: the player's first, then one per rival in order of arrival.</summary>
    public List<float[]>? battleSpots { get; set; }
    /// <summary>Five [x, z] pedestals, paired like the battle spots; each runner's reward spot is on top of its pedestal.</summary>
    public List<float[]>? pedestals { get; set; }
    /// <summary>[x, y, z] camera pose during the fight.</summary>
    public float[]? battleCamera { get; set; }
    /// <summary>[x, y, z] camera pose while the pedestals rise.</summary>
    public float[]? rewardCamera { get; set; }
}

public sealed class BossSpec
{
    /// <summary>"brute" (wide), "tall" (thin) or "blob" (round).</summary>
    public string look { get; set; } = BossFigure.Brute;
    /// <summary>Points the boss holds; every shot moves <see cref="damage"/> of them to the shooter.</summary>
    public int points { get; set; } = 250;
    public int damage { get; set; } = 10;
    /// <summary>"#RRGGBB"; the look's own colour when absent.</summary>
    public string? color { get; set; }
}
