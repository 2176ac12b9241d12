using RushLane.Game.Content;
using RushLane.Game.Looks;
using EColor = RushLane.Engine.Color;
using RColor = Raylib_cs.Color;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// The accessibility palette for runners and pads: hues that stay apart for the common kinds of colour
/// blindness (after Okabe and Ito). Applied when drawing, so the game's data and its looks stay one set.
/// </summary>
internal static class ColourBlindPalette
{
    /// <summary>Each pad kind's safe colour, by the name a level file gives it.</summary>
    public static readonly IReadOnlyDictionary<string, string> Pads = new Dictionary<string, string>
    {
        ["SpeedPop"] = "#56B4E9",
        ["JumpPop"] = "#009E73",
        ["PushBackPop"] = "#E69F00",
        ["DamagePop"] = "#882255",
        ["PointsPop"] = "#F0E442",
        ["Pop"] = "#CC79A7",
    };

    // After the pad table: static fields start in the order they are written.
    private static readonly Dictionary<RColor, RColor> s_map = Build();

    private static Dictionary<RColor, RColor> Build()
    {
        var pairs = new List<(EColor from, string to)>
        {
            (Palette.Player, "#D55E00"),
            (Palette.Marker, "#D55E00"),
            (Palette.Rivals[0], "#0072B2"),
            (Palette.Rivals[1], "#F0E442"),
            (Palette.Rivals[2], "#009E73"),
            (Palette.Rivals[3], "#CC79A7"),
        };
        foreach (var kind in PadKinds.All)
        {
            if (Pads.TryGetValue(kind.name, out var to))
                pairs.Add((kind.colour, to));
        }
        var map = new Dictionary<RColor, RColor>();
        foreach (var (from, to) in pairs)
            map[Opaque(Paint.ToRaylib(from))] = Paint.Hex(to);
        return map;
    }

    private static RColor Opaque(RColor c) => new(c.R, c.G, c.B, (byte)255);

    /// <summary>The colour to draw: its replacement (with the same opacity) when it is one of the runners' or pads' colours.</summary>
    public static RColor Apply(RColor c, bool enabled)
    {
        if (!enabled || !s_map.TryGetValue(Opaque(c), out var to))
            return c;
        return new RColor(to.R, to.G, to.B, c.A);
    }
}
