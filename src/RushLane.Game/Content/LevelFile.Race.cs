namespace RushLane.Game.Content;

public sealed partial class LevelFile
{
    /// <summary>The rival runners, numbered 1, 2, … in this order.</summary>
    public List<RivalSpec>? rivals { get; set; }
    public List<PadSpec>? pads { get; set; }
    public List<PickupSpec>? pickups { get; set; }
    public List<SlowLineSpec>? slowLines { get; set; }
}

public sealed class RivalSpec
{
    /// <summary>[x, y, z] of the rival's feet.</summary>
    public float[]? start { get; set; }
    public float speed { get; set; } = 5f;
    /// <summary>"#RRGGBB"; the rival palette in turn when absent.</summary>
    public string? color { get; set; }
}

/// <summary>A booster pad. <see cref="kind"/> names one of <see cref="PadKinds.All"/>, which lists the fields each kind takes.</summary>
public sealed class PadSpec
{
    public string? kind { get; set; }
    /// <summary>[x, y, z]; on a slow line, relative to its platform.</summary>
    public float[]? position { get; set; }
    public int? length { get; set; }
    public float? force { get; set; }
    public int? distance { get; set; }
    public float? speed { get; set; }
    public int? points { get; set; }
    /// <summary>Height of the jump (feet height + 1 m) against the percentage of its distance, 0 to 100.</summary>
    public List<CurveKeySpec>? curve { get; set; }
}

public sealed class CurveKeySpec
{
    public float time { get; set; }
    public float value { get; set; }
    public float inTangent { get; set; }
    public float outTangent { get; set; }
}

public sealed class PickupSpec
{
    /// <summary>[x, y, z] of the pickup's foot; on a slow line, relative to its platform.</summary>
    public float[]? position { get; set; }
    /// <summary>Points credited; negative takes points away.</summary>
    public int value { get; set; } = 10;
    public float flySpeed { get; set; } = 7f;
}

/// <summary>A platform sweeping between two end points, carrying pads and pickups.</summary>
public sealed class SlowLineSpec
{
    public float[]? left { get; set; }
    public float[]? right { get; set; }
    public float speed { get; set; } = 5f;
    /// <summary>[width, depth] of the platform.</summary>
    public float[]? platform { get; set; }
    public List<PadSpec>? pads { get; set; }
    public List<PickupSpec>? pickups { get; set; }
}
