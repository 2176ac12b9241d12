using RushLane.Engine;

namespace RushLane.Game.Looks;

/// <summary>
/// A look for a group of levels, carried by sky, ground, trees and light together. The first is the game's
/// original meadow, so the first levels look as they always did.
/// </summary>
public sealed record Theme(string name, Color sky, Color ground, Color groundDark, Color? foliage, Vec3 toLight, Color light, Color skyAmbient, Color groundAmbient);

public static class Themes
{
    /// <summary>Levels in a row that share a theme.</summary>
    public const int LevelsPerTheme = 2;

    private static readonly Vec3 Key = Vec3.Normalize(new Vec3(-0.4f, 0.85f, -0.35f));
    private static readonly Vec3 LowKey = Vec3.Normalize(new Vec3(-0.55f, 0.55f, -0.45f));

    public static readonly Theme[] All =
    [
        new("meadow", Palette.Horizon, Palette.Ground, Palette.GroundDark, null, Key,
            new Color(0.80f, 0.77f, 0.70f), new Color(0.34f, 0.40f, 0.50f), new Color(0.20f, 0.18f, 0.16f)),
        new("autumn", Color.Hex("#F3DDBF"), Color.Hex("#B9A05A"), Color.Hex("#98803F"), Color.Hex("#E07B24"), Key,
            new Color(0.86f, 0.74f, 0.58f), new Color(0.36f, 0.36f, 0.42f), new Color(0.24f, 0.18f, 0.12f)),
        new("desert", Color.Hex("#CFEAF7"), Color.Hex("#E6C48A"), Color.Hex("#D2AA68"), Color.Hex("#6E9A3A"), Key,
            new Color(0.90f, 0.82f, 0.66f), new Color(0.36f, 0.40f, 0.48f), new Color(0.28f, 0.22f, 0.14f)),
        new("snow", Color.Hex("#DCEBF5"), Color.Hex("#EEF3F8"), Color.Hex("#D5DFEA"), Color.Hex("#2E6B5B"), Key,
            new Color(0.74f, 0.76f, 0.82f), new Color(0.40f, 0.45f, 0.55f), new Color(0.26f, 0.28f, 0.32f)),
        new("dusk", Color.Hex("#F7C6B0"), Color.Hex("#4E8A5C"), Color.Hex("#3C6E49"), Color.Hex("#2F7A62"), LowKey,
            new Color(0.90f, 0.62f, 0.50f), new Color(0.34f, 0.30f, 0.48f), new Color(0.20f, 0.14f, 0.18f)),
        new("candy", Color.Hex("#FBDDEE"), Color.Hex("#9EE8C6"), Color.Hex("#7DD8B0"), Color.Hex("#F472B6"), Key,
            new Color(0.84f, 0.78f, 0.80f), new Color(0.42f, 0.38f, 0.50f), new Color(0.24f, 0.18f, 0.22f)),
    ];

    /// <summary>The theme of the level at this place in the catalogue (from 0).</summary>
    public static Theme ForLevel(int index) => All[(Math.Max(index, 0) / LevelsPerTheme) % All.Length];

    /// <summary>
    /// A decoration's colour in the theme: greens (the foliage the levels are drawn with) take the theme's
    /// foliage at their own brightness; every other colour stays.
    /// </summary>
    public static Color Foliage(Theme theme, Color c)
    {
        if (theme.foliage is not Color f)
            return c;
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        bool green = c.g >= max - 1e-4f && max - min > 0.15f && c.g > c.r * 1.15f;
        if (!green)
            return c;
        float fMax = MathF.Max(f.r, MathF.Max(f.g, f.b));
        float k = fMax > 0f ? max / fMax : 1f;
        return new Color(Math.Clamp(f.r * k, 0f, 1f), Math.Clamp(f.g * k, 0f, 1f), Math.Clamp(f.b * k, 0f, 1f), c.a);
    }
}

/// <summary>Looks only: when its level comes into play, the main camera takes the level's sky and light.</summary>
public sealed class ThemeLook : Behaviour
{
    public Theme theme = Themes.All[0];

    public override void OnActivated() => Apply();

    public override void OnFirstFrame() => Apply();

    private void Apply()
    {
        var cam = Scene?.MainCamera;
        if (cam == null)
            return;
        cam.background = theme.sky;
        var light = cam.Object.GetComponent<SceneLight>() ?? cam.Object.AddComponent<SceneLight>();
        light.toLight = theme.toLight;
        light.color = theme.light;
        light.skyAmbient = theme.skyAmbient;
        light.groundAmbient = theme.groundAmbient;
    }
}
