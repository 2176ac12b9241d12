namespace RushLane.IconGen;

/// <summary>
/// The icon: a pink runner on the pale track running into a blue sky, on a rounded tile. Shapes are
/// drawn in a 0..1 square, back to front, with 4 × 4 samples a pixel so edges stay smooth when small.
/// </summary>
public static class Icon
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    private readonly record struct Rgb(float R, float G, float B)
    {
        public static Rgb Hex(uint v) => new(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
        public static Rgb Mix(Rgb a, Rgb b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);
    }

    private static readonly Rgb SkyTop = Rgb.Hex(0x7EC8F2), SkyHorizon = Rgb.Hex(0xD9F1FF);
    private static readonly Rgb Ground = Rgb.Hex(0x5BB96B), GroundDark = Rgb.Hex(0x3F8F50);
    private static readonly Rgb Track = Rgb.Hex(0xF4F1EA), TrackEdge = Rgb.Hex(0x9E978A);
    private static readonly Rgb Player = Rgb.Hex(0xFF3D7F), Skin = Rgb.Hex(0xFFD6B0), Legs = Rgb.Hex(0x1E293B);
    private static readonly Rgb Coin = Rgb.Hex(0xFFC83D), CoinRim = Rgb.Hex(0xFFE08A);

    private const float Horizon = 0.46f;

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public static byte[] Draw(int size)
    {
        const int samples = 4;
        var rgba = new byte[size * size * 4];
        // Below 32 px the details are mud: the coins and limbs go, the runner grows.
        bool small = size < 32;
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < samples; sy++)
                {
                    for (int sx = 0; sx < samples; sx++)
                    {
                        float x = (px + (sx + 0.5f) / samples) / size, y = (py + (sy + 0.5f) / samples) / size;
                        if (!InTile(x, y))
                            continue;
                        var c = Shade(x, y, small);
                        r += c.R;
                        g += c.G;
                        b += c.B;
                        a += 1;
                    }
                }
                int i = (py * size + px) * 4;
                if (a > 0)
                {
                    // Colour not premultiplied: the edge pixels keep the tile's colour and fade out by alpha.
                    rgba[i] = ToByte(r / a);
                    rgba[i + 1] = ToByte(g / a);
                    rgba[i + 2] = ToByte(b / a);
                }
                rgba[i + 3] = ToByte(a / (samples * samples));
            }
        }
        return rgba;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    private static bool InTile(float x, float y)
    {
        const float inset = 0.04f, radius = 0.2f;
        float qx = MathF.Max(MathF.Abs(x - 0.5f) - (0.5f - inset - radius), 0);
        float qy = MathF.Max(MathF.Abs(y - 0.5f) - (0.5f - inset - radius), 0);
        return qx * qx + qy * qy <= radius * radius;
    }

    private static Rgb Shade(float x, float y, bool small)
    {
        Rgb c;
        if (y < Horizon)
        {
            c = Rgb.Mix(SkyTop, SkyHorizon, y / Horizon);
        }
        else
        {
            // Checker ground, its squares shrinking toward the horizon.
            float depth = 0.08f / (y - Horizon + 0.02f);
            bool dark = (((int)MathF.Floor(depth * 1.5f) + (int)MathF.Floor((x - 0.5f) * depth * 4f)) & 1) == 0;
            c = dark ? GroundDark : Ground;
        }

        // The track: a trapezoid from a point near the horizon to the bottom edge, with darker rims.
        if (y >= Horizon)
        {
            float t = (y - Horizon) / (1f - Horizon);
            float half = 0.03f + 0.40f * t;
            float d = MathF.Abs(x - 0.5f);
            if (d <= half)
                c = d > half * 0.86f ? TrackEdge : Track;
        }

        if (!small)
        {
            c = CoinAt(x, y, 0.30f, 0.84f, 0.04f, c);
            c = CoinAt(x, y, 0.69f, 0.74f, 0.032f, c);
        }
        return Runner(x, y, small, c);
    }

    private static Rgb CoinAt(float x, float y, float cx, float cy, float r, Rgb under)
    {
        // An upright disc, narrower than tall.
        float dx = (x - cx) / (r * 0.75f), dy = (y - cy) / r;
        float d = dx * dx + dy * dy;
        return d > 1 ? under : d > 0.55f ? CoinRim : Coin;
    }

    private static Rgb Runner(float x, float y, bool small, Rgb under)
    {
        // Seen from behind, mid-stride, leaning a little into the run.
        float s = small ? 1.2f : 0.85f;
        float cx = 0.5f, foot = 0.93f;
        float Y(float v) => foot - (foot - v) * s;
        float X(float v) => cx + (v - cx) * s;

        if (!small)
        {
            if (Capsule(x, y, X(0.45f), Y(0.74f), X(0.42f), Y(0.88f), 0.035f * s) || Capsule(x, y, X(0.55f), Y(0.74f), X(0.59f), Y(0.86f), 0.035f * s))
                return Legs;
            if (Capsule(x, y, X(0.40f), Y(0.56f), X(0.33f), Y(0.70f), 0.028f * s) || Capsule(x, y, X(0.60f), Y(0.56f), X(0.68f), Y(0.66f), 0.028f * s))
                return Player;
        }
        else if (Capsule(x, y, X(0.5f), Y(0.74f), X(0.5f), Y(0.88f), 0.06f * s))
        {
            return Legs;
        }
        if (Capsule(x, y, X(0.5f), Y(0.57f), X(0.5f), Y(0.72f), 0.085f * s))
            return Player;
        float hx = x - X(0.5f), hy = y - Y(0.44f), hr = 0.075f * s;
        if (hx * hx + hy * hy <= hr * hr)
            return Skin;
        return under;
    }

    private static bool Capsule(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float px = x - ax, py = y - ay, vx = bx - ax, vy = by - ay;
        float t = Math.Clamp((px * vx + py * vy) / (vx * vx + vy * vy), 0, 1);
        float dx = px - vx * t, dy = py - vy * t;
        return dx * dx + dy * dy <= r * r;
    }
}
