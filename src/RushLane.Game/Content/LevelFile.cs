namespace RushLane.Game.Content;

/// <summary>A level as the level designer writes it (content/levels/*.json). Lengths in metres, +z forward.</summary>
public sealed partial class LevelFile
{
    public string? name { get; set; }
    public TrackSpec? track { get; set; }
    public BordersSpec? borders { get; set; }
    /// <summary>[x, y, z] where the player's runner starts.</summary>
    public float[]? start { get; set; }
    public FinishSpec? finish { get; set; }
    public List<DecorationSpec>? decoration { get; set; }
}

public sealed class TrackSpec
{
    public float width { get; set; } = 7f;
    /// <summary>Laid one after another from z = 0: a piece of track ("length") or a pit ("gap").</summary>
    public List<PieceSpec>? pieces { get; set; }
}

public sealed class PieceSpec
{
    public float? length { get; set; }
    public float? gap { get; set; }
    /// <summary>Sideways shift of this piece's centre.</summary>
    public float x { get; set; }
    /// <summary>Width of this piece; the track's width when absent.</summary>
    public float? width { get; set; }
    /// <summary>Narrow walkways across a gap: the runner that steers onto one crosses the pit.</summary>
    public List<BridgeSpec>? bridges { get; set; }
}

public sealed class BridgeSpec
{
    /// <summary>Centre of the bridge, relative to the track's centre line.</summary>
    public float x { get; set; }
    public float width { get; set; } = 2f;
}

public sealed class BordersSpec
{
    public float left { get; set; }
    public float right { get; set; }
}

public sealed class FinishSpec
{
    public float z { get; set; }
}

public sealed class DecorationSpec
{
    public string shape { get; set; } = "Box";
    public float[]? position { get; set; }
    public float[]? size { get; set; }
    public string color { get; set; } = "#FFFFFF";
}
