/*
 * Fixed colours shared by the code that builds the race's objects and its HUD. RaceLooks and
 * RaceProgressLook read them while building, sometimes deriving a darker or more transparent tint,
 * so an edit here shifts those tints too.
 */
using RushLane.Engine;

namespace RushLane.Game.Looks;

/// <summary>The game's colours, in one place.</summary>
public static class Palette
{
    public static readonly Color SkyTop = Color.Hex("#7EC8F2");
    public static readonly Color Horizon = Color.Hex("#D9F1FF");
    public static readonly Color TrackTop = Color.Hex("#F4F1EA");
    public static readonly Color TrackSide = Color.Hex("#C9C3B6");
    public static readonly Color TrackEdge = Color.Hex("#9E978A");
    public static readonly Color LaneLine = Color.Hex("#FFFFFF").WithAlpha(0.4f);
    public static readonly Color Ground = Color.Hex("#5BB96B");
    public static readonly Color GroundDark = Color.Hex("#3F8F50");
    public static readonly Color Player = Color.Hex("#FF3D7F");
    public static readonly Color Marker = new(1f, 0f, 125f / 255f, 1f);
    /// <summary>The best run's figure: the player's colour washed out and see-through, so it never reads as a rival.</summary>
    public static readonly Color Ghost = Color.Hex("#FFC2D6").WithAlpha(0.42f);
    /// <summary>
    /// RaceProgressLook wraps its dot index by this length: with four colours, dot 5 starts with
    /// colour 1. Keep at least one entry, or that modulo divides by zero.
    /// </summary>
    public static readonly Color[] Rivals = [Color.Hex("#3B82F6"), Color.Hex("#F59E0B"), Color.Hex("#10B981"), Color.Hex("#8B5CF6")];
    public static readonly Color Skin = Color.Hex("#FFD6B0");
    public static readonly Color Gun = Color.Hex("#334155");
    public static readonly Color SpeedPad = Color.Hex("#22D3EE");
    public static readonly Color JumpPad = Color.Hex("#A3E635");
    public static readonly Color PushBackPad = Color.Hex("#F97316");
    /// <summary>
    /// Also colours a slow line's post bands and caps and, darkened, its moving slab.
    /// </summary>
    public static readonly Color DamagePad = Color.Hex("#EF4444");
    /// <summary>
    /// Also the yellow of the warning tape beside a slow line.
    /// </summary>
    public static readonly Color PointsPad = Color.Hex("#FACC15");
    /// <summary>
    /// For pickups worth zero or more; negative ones take RaceLooks' own reds.
    /// </summary>
    public static readonly Color Coin = Color.Hex("#FFC83D");
    public static readonly Color Panel = Color.Hex("#1E293B").WithAlpha(0.85f);
    public static readonly Color Primary = Color.Hex("#22C55E");
    public static readonly Color Secondary = Color.Hex("#64748B");
    public static readonly Color Text = Color.White;
}
