/*
 * Registers the boss fight's screen with the UI settings and builds its layout: a health panel at
 * the top and a shooting hint near the bottom. The builder stores the health bar and the hint on
 * the BossScreen component, which is how that component reaches them.
 */
using RushLane.Engine;
using RushLane.Game.Screens;

namespace RushLane.Game.Looks;

public static partial class ScreenTemplates
{
    private static readonly Color HealthRed = Color.Hex("#EF4444");

    /// <summary>
    /// Boss is passed as a delegate that fills whichever root object it is given.
    /// </summary>
    private static void AddBossScreen(UISettings settings) =>
        settings.screenTemplates.Add(new UIData(EUIType.BossScreen, new ObjectTemplate("BossScreen", Boss)));

    /// <summary>Under the in-game bar: the boss's health, clear of the row's right end; low on the screen: the hint.</summary>
    private static void Boss(SceneObject root)
    {
        var s = Screen<BossScreen>(root, EUIType.BossScreen);
        var content = UiKit.Fill(root, "Content");
        var panel = UiKit.Panel(content, "BossPanel", UiKit.Top, new Vec2(0, 290), new Vec2(780, 130), Palette.Panel, 40f);
        UiKit.LocalText(panel.Object, "Caption", "boss.caption", 40f, UiKit.Top, new Vec2(0, 30), Color.White.WithAlpha(0.85f), bold: true);
        UiKit.Panel(panel.Object, "HealthBack", UiKit.Top, new Vec2(0, 85), new Vec2(720, 44), Color.Hex("#0F172A"), 22f);
        // Shares the backing's anchor and position but is 8 smaller each way, leaving a dark rim.
        var bar = UiKit.Panel(panel.Object, "Health", UiKit.Top, new Vec2(0, 85), new Vec2(712, 36), HealthRed, 18f);
        bar.fillDirection = FillDirection.Horizontal;
        s.bossHealth = bar;
        s.tapToShoot = UiKit.LocalText(content, "TapToShoot", "boss.hint", 96f, UiKit.Bottom, new Vec2(0, -460), Gold, bold: true);
    }
}
