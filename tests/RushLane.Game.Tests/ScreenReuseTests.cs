/*
 * Tests that a hidden screen's tree can be shown again without traces of its last use. Play opens
 * a screen, disturbs it as a player would and leaves it; the theory then checks that nothing in
 * the game still refers to the tree and that it equals a new build from the same template. A
 * second test goes through the UI itself and sees the same menu object return. Live finds the one
 * screen of a type that is showing, so it must be called while that screen is up.
 */
using System.Reflection;
using RushLane.Engine;
using RushLane.Game.Boss;
using RushLane.Game.Flow;
using RushLane.Game.Runners;
using RushLane.Game.Screens;
using RushLane.Game.Tests.Support;
using RushLane.Game.Text;

namespace RushLane.Game.Tests;

/// <summary>A screen's tree, once hidden, serves the next showing of that screen: it must come back as a fresh build.</summary>
public class ScreenReuseTests
{
    // Where the player enters the arena from, as the fight tests do.
    private static readonly Vec3 Far = new(0, 0, -6);

    public static TheoryData<EUIType> Kinds => new()
    {
        EUIType.MainMenuScreen, EUIType.InGameScreen, EUIType.WinScreen, EUIType.GameOverScreen, EUIType.BossScreen,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AHiddenScreenComesBackAsAFreshBuildAndNothingHoldsIt(EUIType kind)
    {
        // The boss screen needs the arena; the others start from the ordinary level.
        using var h = kind == EUIType.BossScreen ? ArenaHarness.Start() : Started();
        var shown = Play(h, kind);
        h.Frame(0.02f);
        // The frame before this lets the hiding finish. The object itself is kept, and its tree is
        // searched below.
        Assert.False(shown.Object.Exists());

        var tree = shown.Object;
        // Whatever still pointed into the hidden tree would go on drawing it, clicking it,
        // translating it or calling it.
        Assert.DoesNotContain(h.Scene.UI.Graphics, g => In(tree, g.Object));
        Assert.DoesNotContain(h.Scene.UI.Buttons, b => In(tree, b.Object));
        Assert.DoesNotContain(LocalText.Shown, t => In(tree, t.Object));
        Assert.DoesNotContain(Listeners(typeof(PlayerController), h.Player, "onCurrentScoresChange"), t => t is Component c && In(tree, c.Object));
        var behaviours = new List<Behaviour>();
        tree.GetComponentsInChildren(behaviours, includeInactive: true);
        // A routine left running would carry on in the next showing.
        Assert.All(behaviours, b => Assert.Equal(0, b.RunningRoutineCount));

        var template = UIManager.Instance!._uiSettings!.screenTemplates.First(d => d.screenType == kind).screenTemplate!;
        var spare = template.TakeSpare();
        // The spare must be the very tree that was hidden; a new one would pass the comparison
        // below without proving any reuse.
        Assert.Same(tree, spare);
        // An empty list means that the used tree and an untouched build don't differ. Both are
        // compared after the language change, so texts must match as well.
        Assert.Empty(TreeDifferences.Between(template.Build(), spare!));
    }

    /// <summary>
    /// Opens the settings and presses the sound button before leaving, so that the second showing
    /// has something to have forgotten.
    /// </summary>
    [Fact]
    public void ShowingAScreenAgainUsesItsHiddenTreeAndShowsItAsNew()
    {
        using var h = Started();
        var menu = Live<MainMenuScreen>(h);
        h.ClickButton("SettingsButton");
        h.ClickButton("SoundButton");
        h.ClickButton("StartButton");
        UIManager.Instance!.ReloadCurrentLevel();
        h.Frame(0.02f);
        var again = Live<MainMenuScreen>(h);
        Assert.Same(menu, again);
        Assert.False(again.settingOpened!.ActiveSelf);
        Assert.Equal(again.color, again.sound!.color);
        Assert.Equal(Color.White, again.vibro!.color);
        Assert.Contains(h.Scene.UI.Buttons, b => b.Object.name == "StartButton" && b.IsActiveAndEnabled && In(again.Object, b.Object));
        h.ClickButton("StartButton");
        Assert.IsType<InGameScreen>(UIManager.Instance.prevScreen);
    }

    private static GameHarness Started()
    {
        var h = new GameHarness();
        h.Frame(0.001f);
        return h;
    }

    /// <summary>
    /// Hidden trees can still turn up in the scene search, so they are filtered out. Fails unless
    /// exactly one screen of the type remains.
    /// </summary>
    private static T Live<T>(GameHarness h) where T : UIScreen
    {
        var list = new List<T>();
        h.Scene.FindAll(list);
        return Assert.Single(list, s => s.Object.Exists() && !s.Object.IsDestroyed);
    }

    private static bool In(SceneObject tree, SceneObject o) => o == tree || o.IsDescendantOf(tree);

    /// <summary>
    /// Reads the subscribers of a non-public delegate field by reflection and returns the objects
    /// they belong to. A field without subscribers is null and gives an empty list; a renamed field
    /// fails here.
    /// </summary>
    private static IEnumerable<object?> Listeners(Type type, object? on, string name)
    {
        var field = type.GetField(name, BindingFlags.Static | BindingFlags.Instance | BindingFlags.NonPublic)!;
        return (field.GetValue(on) as Delegate)?.GetInvocationList().Select(d => d.Target) ?? [];
    }

    /// <summary>
    /// Called while a screen is up, so that its texts are rewritten during the showing and not just
    /// when it was built.
    /// </summary>
    private static void ChangeLanguage()
    {
        Texts.Load(LevelFileTests.FindContent());
        Assert.True(Texts.Use("de"));
    }

    /// <summary>Shows the screen, plays on it as a player does, and leaves it the way the game does; returns it.</summary>
    private static UIScreen Play(GameHarness h, EUIType kind)
    {
        var ui = UIManager.Instance!;
        switch (kind)
        {
            case EUIType.MainMenuScreen:
                {
                    var menu = Live<MainMenuScreen>(h);
                    h.ClickButton("SettingsButton");
                    h.ClickButton("SoundButton");
                    h.ClickButton("VibroButton");
                    // Gives the switch time to move before it is pressed again.
                    h.Frames(10);
                    // Back on: its switch then stands at the other end from the built one's.
                    h.ClickButton("VibroButton");
                    h.Frames(10);
                    ChangeLanguage();
                    h.ClickButton("CloseSettingsButton");
                    h.ClickButton("SettingsButton");
                    h.ClickButton("CloseSettingsButton");
                    h.ClickButton("StartButton");
                    return menu;
                }
            case EUIType.InGameScreen:
                {
                    h.ClickButton("StartButton");
                    var game = Live<InGameScreen>(h);
                    // The 30 frames before the points change and the 40 after it let the screen's
                    // effects run, so that they have something to leave behind.
                    h.Frames(30);
                    h.Player.ChangePoints(5);
                    h.Frames(40);
                    ChangeLanguage();
                    ui.ShowWindow(EUIType.GameOverScreen);
                    return game;
                }
            case EUIType.WinScreen:
                {
                    h.ClickButton("StartButton");
                    h.Player.ChangePoints(12);
                    ui.ShowWindow(EUIType.WinScreen);
                    var win = Live<WinScreen>(h);
                    h.Frames(60);
                    ChangeLanguage();
                    h.Frames(2);
                    h.ClickButton("MultiplyButton");
                    return win;
                }
            case EUIType.GameOverScreen:
                {
                    h.ClickButton("StartButton");
                    ui.ShowWindow(EUIType.GameOverScreen);
                    var over = Live<GameOverScreen>(h);
                    h.Frames(40);
                    ChangeLanguage();
                    h.ClickButton("RestartButton");
                    return over;
                }
            // Stands for the boss screen, the one kind left in Kinds.
            default:
                {
                    var boss = h.Boss();
                    PlayerController.showTapToShoot = true;
                    h.EnterPlayer(Far);
                    var screen = Live<BossScreen>(h);
                    // Half the starting points moves the boss's display away from its built state.
                    boss.points = boss.startPoints / 2;
                    h.Frames(5);
                    Assert.True(h.RunUntil(() => !PlayerController.showTapToShoot, 100));
                    h.Frames(30);
                    ChangeLanguage();
                    // Leaves so few points that the shooting ends the fight, and with it the
                    // screen, within 60 frames.
                    boss.points = 10;
                    h.TapToShoot();
                    Assert.True(h.RunUntil(() => !screen.Object.Exists(), 60));
                    return screen;
                }
        }
    }
}
