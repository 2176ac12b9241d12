using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Looks;
using RushLane.Game.Screens;
using RushLane.Game.Tests.Support;

namespace RushLane.Game.Tests;

public class ScreenWidgetTests
{
    private static T Single<T>(GameHarness h) where T : Component
    {
        var list = new List<T>();
        h.Scene.FindAll(list);
        return Assert.Single(list, c => c.Object.Exists() && !c.Object.IsDestroyed && c.Object.ActiveInHierarchy);
    }

    private static SwitchLook SoundSwitch(GameHarness h)
    {
        var list = new List<SwitchLook>();
        h.Scene.FindAll(list);
        return Assert.Single(list, s => s.Object.Parent!.name == "SoundButton");
    }

    /// <summary>
    /// The settings panel opens with the knob already on the side the stored flag says; a click slides it across
    /// over a few frames, and the knob keeps the colour the rules gave it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSoundSwitchOpensInPlaceAndSlidesWhenClicked(bool startsOn)
    {
        using var h = new GameHarness(stored: startsOn ? null : new Dictionary<string, int> { ["soundEnabled"] = 1 });
        h.Frame(0.001f);
        h.ClickButton("SettingsButton");
        var look = SoundSwitch(h);
        var knob = look.knob!.Object;
        float onSide = startsOn ? 1f : -1f;
        Assert.Equal(onSide * look.travel, knob.LocalPosition.X, 3);

        h.ClickButton("SoundButton");
        h.Frame(1f / 60f);
        Assert.InRange(knob.LocalPosition.X * onSide, -look.travel + 0.5f, look.travel - 0.5f);
        h.Frames(30, 1f / 60f);
        Assert.Equal(-onSide * look.travel, knob.LocalPosition.X, 3);
        var menu = Single<MainMenuScreen>(h);
        Assert.Equal(startsOn ? menu.color : Color.White, look.knob.color);
    }

    /// <summary>
    /// The lost level's panel drops in as it is drawn only: the Try again button answers where it stays from the
    /// first frame, and when the entrance is over nothing is left shifted or faded.
    /// </summary>
    [Fact]
    public void TheGameOverPanelDropsInWhileItsButtonAnswersWhereItStays()
    {
        using var h = new GameHarness(stored: new Dictionary<string, int> { ["Level"] = 1, ["Points"] = 20 });
        h.Frame(0.001f);
        h.ClickButton("StartButton");
        GameManager.ChangeState(GameManager.GameState.Lose);
        UIManager.Instance!.ShowWindow(EUIType.GameOverScreen);
        h.Frame(1f / 60f);

        var shift = Single<GameOverScreen>(h).Object.GetComponentInChildren<DrawShift>()!;
        var panel = shift.Object;
        Assert.True(shift.offset.Y < -100f, $"the panel is drawn {shift.offset.Y} from its place on the first frame");
        Assert.Equal(Vec3.Zero, panel.LocalPosition);
        var restart = h.Scene.UI.Buttons.Single(b => b.Object.name == "RestartButton" && b.IsActiveAndEnabled);
        var (min, size) = restart.Object.GetComponent<UIRect>()!.Rect;
        Assert.Same(restart, h.Scene.UI.ButtonAt(min + size / 2f));

        var tint = panel.Parent!.GetComponent<Image>()!;
        h.Frames((int)(PanelEntranceLook.Seconds * 60f) + 2, 1f / 60f);
        Assert.True(shift.IsIdentity);
        Assert.Equal(0.35f, tint.color.a, 3);

        h.ClickButton("RestartButton");
        Assert.Equal(GameManager.GameState.MainMenu, GameManager.gameState);
    }
}
