/*
 * Builds the game's UI screens in code and defines the scale animation they share. Catalogue pairs
 * each screen type with a builder method, and a builder receives a root object, calls Screen<T> to
 * put the common components on it, then hangs panels, labels and buttons under a child named
 * "Content". The builders also hand the nodes and labels they make to the screen component's
 * fields, which is how the screen reaches them later. When a root is activated, ScreenIntro calls
 * On() on the screen beside it, and the clips in ScreenAnimation scale the "Content" child by its
 * name.
 */
using RushLane.Engine;
using RushLane.Game.Screens;

namespace RushLane.Game.Looks;

/// <summary>The screen catalogue: five screens laid out for a portrait phone screen.</summary>
public static partial class ScreenTemplates
{
    /// <summary>
    /// The builder methods are passed as delegates, not called here. Each screen type is written
    /// twice, here and in the builder's own Screen&lt;T&gt; call, so the two have to change
    /// together.
    /// </summary>
    public static UISettings Catalogue()
    {
        var settings = new UISettings();
        settings.screenTemplates.Add(new UIData(EUIType.MainMenuScreen, new ObjectTemplate("MainMenuScreen", MainMenu)));
        settings.screenTemplates.Add(new UIData(EUIType.WinScreen, new ObjectTemplate("WinScreen", Win)));
        settings.screenTemplates.Add(new UIData(EUIType.GameOverScreen, new ObjectTemplate("GameOverScreen", GameOver)));
        settings.screenTemplates.Add(new UIData(EUIType.InGameScreen, new ObjectTemplate("InGameScreen", InGame)));
        AddBossScreen(settings);
        return settings;
    }

    private static readonly Color Shade = Color.Hex("#0F172A").WithAlpha(0.35f);
    private static readonly Color Gold = Color.Hex("#FACC15");

    /// <summary>Every screen fills the canvas and plays "show" when it opens.</summary>
    private static T Screen<T>(SceneObject root, EUIType type) where T : UIScreen, new()
    {
        // All four components sit on the root itself. ScreenIntro finds the screen with
        // GetComponent on its own object, so moving either one to a child would leave the screen
        // opening without its On() call.
        root.AddComponent(new UIRect { stretch = true });
        var screen = root.AddComponent(new T { screenType = type });
        screen.animatorUI = root.AddComponent(new Animator { controller = ScreenAnimation.Controller() });
        root.AddComponent<ScreenIntro>();
        return screen;
    }

    private static void MainMenu(SceneObject root)
    {
        var s = Screen<MainMenuScreen>(root, EUIType.MainMenuScreen);
        // The name matters: ScreenAnimation.Scale looks the node up as "Content" and silently does
        // nothing when it finds none. Anything placed directly under the root instead would not
        // scale with the rest.
        var content = UiKit.Fill(root, "Content");
        // The sky behind the title is pale: the title takes the runner's pink, the tagline the panels' ink.
        UiKit.LocalText(content, "Title", "menu.title", 150f, UiKit.Top, new Vec2(0, 300), Palette.Player, bold: true);
        UiKit.LocalText(content, "Tagline", "menu.tagline", 52f, UiKit.Top, new Vec2(0, 420), Color.Hex("#1E293B"), bold: true);

        var total = UiKit.Panel(content, "TotalPanel", UiKit.Top, new Vec2(0, 600), new Vec2(560, 190), Palette.Panel);
        UiKit.LocalText(total.Object, "Caption", "menu.totalPoints", 40f, UiKit.Top, new Vec2(0, 45), Color.White.WithAlpha(0.8f));
        s.scoresText = UiKit.Text(total.Object, "Scores", "0", 96f, UiKit.Top, new Vec2(0, 125), Gold, bold: true);

        // A button gets its handler twice, as a name and as a delegate bound to this screen
        // instance. Both must point at the same method; nameof keeps the string right through a
        // rename.
        UiKit.LocalButton(content, "StartButton", "menu.play", UiKit.Bottom, new Vec2(0, -330), new Vec2(700, 190), Palette.Primary, nameof(MainMenuScreen.OnStartClick), s.OnStartClick, 80f);

        var closed = UiKit.Node(content, "SettingsClosed", new Vec2(1f, 0f), new Vec2(-110, 110), new Vec2(130, 130));
        var gear = UiKit.Button(closed, "SettingsButton", "", UiKit.Centre, Vec2.Zero, new Vec2(130, 130), Palette.Secondary, nameof(MainMenuScreen.OnSettingsClick), s.OnSettingsClick);
        UiKit.Icon(gear.button.Object, "Gear", UiIcons.Gear, UiKit.Centre, Vec2.Zero, new Vec2(88, 88), Color.White);
        s.settingClosed = closed;

        var opened = UiKit.Fill(content, "SettingsOpened");
        opened.AddComponent(new Image { color = Shade });
        // Beside the game's own two switches, a host with more options (the desktop) opens its panel from here;
        // the panel grows downward to hold that button above its DONE.
        bool hostOptions = Platform.Plugins.OpenHostOptions != null;
        // The offset used below, -440 + height / 2, pins the panel's top edge at 440 above the
        // canvas centre for either height. At 720 the panel runs from -440 to 280, at 870 from
        // -440 to 430. In the tall one the vibration button ends at 60, the options button takes
        // 90 to 210 and DONE takes 280 to 400, so a change to one of these numbers has to be
        // checked against the others.
        float panelHeight = hostOptions ? 870f : 720f;
        // Nearly opaque: the total points panel lies behind its caption.
        var panel = UiKit.Panel(opened, "SettingsPanel", UiKit.Centre, new Vec2(0, -440 + panelHeight / 2), new Vec2(760, panelHeight), Palette.Panel.WithAlpha(0.97f));
        UiKit.LocalText(panel.Object, "Caption", "settings.title", 80f, UiKit.Top, new Vec2(0, 90), bold: true);
        var soundButton = UiKit.LocalButton(panel.Object, "SoundButton", "settings.sound", UiKit.Top, new Vec2(0, 260), new Vec2(SwitchButtonWidth, 140), Palette.Secondary, nameof(MainMenuScreen.OnSoundClick), s.OnSoundClick, 64f);
        s.sound = Switch(soundButton, UiIcons.Speaker);
        var vibroButton = UiKit.LocalButton(panel.Object, "VibroButton", "settings.vibration", UiKit.Top, new Vec2(0, 430), new Vec2(SwitchButtonWidth, 140), Palette.Secondary, nameof(MainMenuScreen.OnVibroClick), s.OnVibroClick, 64f);
        s.vibro = Switch(vibroButton, UiIcons.Vibration);
        // DONE shares its handler with the gear button, so OnSettingsClick has to serve both
        // opening and closing.
        UiKit.LocalButton(panel.Object, "CloseSettingsButton", "settings.done", UiKit.Bottom, new Vec2(0, -90), new Vec2(360, 120), Palette.Primary, nameof(MainMenuScreen.OnSettingsClick), s.OnSettingsClick, 60f);
        if (hostOptions)
            UiKit.LocalButton(opened, "MoreOptionsButton", "settings.options", UiKit.Centre, new Vec2(0, 150), new Vec2(560, 120), Palette.Secondary, nameof(MainMenuScreen.OnMoreOptionsClick), s.OnMoreOptionsClick, 56f);
        s.settingOpened = opened;
        // The knob colour for "off". SwitchLook decides on or off by comparing the knob with
        // white, so this must never be white, or a switch would always look on.
        s.color = Color.Hex("#F87171");
    }

    /// <summary>
    /// Shared by both switch buttons and by the label width worked out in Switch, so that the two
    /// stay in step.
    /// </summary>
    private const float SwitchButtonWidth = 640f;

    /// <summary>
    /// A label the screen fills with a numbered translation when it opens. Its translator is built in rather than
    /// added then, so the screen keeps the shape it was built with and its tree can serve the next time it is shown.
    /// </summary>
    private static Label Translated(Label label)
    {
        label.Object.AddComponent(new Text.LocalText());
        return label;
    }

    /// <summary>
    /// A settings button as a switch: its icon on the left, the label between, and on the right a track with
    /// the knob the rules colour (white when on, the screen's off colour when off), which slides to its side.
    /// </summary>
    private static Image Switch((Button button, Label label) made, string icon)
    {
        var button = made.button.Object;
        UiKit.Icon(button, "Icon", icon, new Vec2(0f, 0.5f), new Vec2(75, 0), new Vec2(76, 76), Color.White);
        // The label keeps clear of the icon and the switch; a longer translation shrinks to fit between them.
        var labelRect = made.label.Object.GetComponent<UIRect>()!;
        // On a 640 wide button the icon covers 37 to 113 and the switch 478 to 602. A width of
        // 340, centred 20 left of the middle, puts the label at 130 to 470, between the two.
        labelRect.size = new Vec2(SwitchButtonWidth - 300f, labelRect.size.Y);
        labelRect.offset = new Vec2(-20f, 0f);
        var switchNode = UiKit.Node(button, "Switch", new Vec2(1f, 0.5f), new Vec2(-100, 0), new Vec2(124, 68));
        var track = switchNode.AddComponent(new Image { color = Color.White.WithAlpha(0.3f), cornerRadius = 34f });
        // Starts in the middle; SwitchLook.Place then moves it 28 to either side. With a 56 wide
        // knob on a 124 wide track that leaves a margin of 6 at the end, the same as above and
        // below.
        var knob = UiKit.Node(switchNode, "Lamp", UiKit.Centre, Vec2.Zero, new Vec2(56, 56));
        var lamp = knob.AddComponent(new Image { color = Color.White, cornerRadius = 28f });
        switchNode.AddComponent(new SwitchLook { knob = lamp, track = track });
        // The caller stores the knob, not the track: its colour is the switch's state, which
        // SwitchLook reads to place the knob and tint the track.
        return lamp;
    }

    private static void InGame(SceneObject root)
    {
        var s = Screen<InGameScreen>(root, EUIType.InGameScreen);
        var content = UiKit.Fill(root, "Content");
        var levelPanel = UiKit.Panel(content, "LevelPanel", new Vec2(0f, 0f), new Vec2(210, 110), new Vec2(340, 110), Palette.Panel, 55f);
        s.levelText = Translated(UiKit.Text(levelPanel.Object, "Level", "Level 1", 60f, UiKit.Centre, Vec2.Zero, bold: true, width: 340f));
        var pointsPanel = UiKit.Panel(content, "PointsPanel", new Vec2(1f, 0f), new Vec2(-210, 110), new Vec2(340, 110), Palette.Panel, 55f);
        var coin = UiKit.Node(pointsPanel.Object, "Coin", new Vec2(0f, 0.5f), new Vec2(60, 0), new Vec2(64, 64));
        coin.AddComponent(new Image { color = Palette.Coin, cornerRadius = 32f });
        // Set 30 right of the centre and narrower than the panel, to leave room for the coin at
        // the left.
        s.scoresText = UiKit.Text(pointsPanel.Object, "Scores", "0", 64f, UiKit.Centre, new Vec2(30, 0), Gold, bold: true, width: 240f);
        RaceProgressLook.Build(content);
        // Needs the points panel's rect, so the panel has to be built first.
        CoinFlightLook.Build(content, pointsPanel.Object.GetComponent<UIRect>()!);

        var tutor = UiKit.Fill(content, "Tutor");
        // On the pale track the hint needs its own backdrop.
        var hint = UiKit.Panel(tutor, "HintPanel", UiKit.Bottom, new Vec2(0, -520), new Vec2(760, 110), Palette.Panel, 55f);
        UiKit.LocalText(hint.Object, "Hint", "game.hint", 52f, UiKit.Centre, Vec2.Zero, bold: true, width: 740f);
        var track = UiKit.Panel(tutor, "Track", UiKit.Bottom, new Vec2(0, -360), new Vec2(560, 16), Color.White.WithAlpha(0.5f), 8f);
        // The end points lie at the track's height, 260 to either side. The track reaches 280, so
        // both stay just inside its ends.
        var left = UiKit.Node(tutor, "LeftPoint", UiKit.Bottom, new Vec2(-260, -360), new Vec2(10, 10));
        var right = UiKit.Node(tutor, "RightPoint", UiKit.Bottom, new Vec2(260, -360), new Vec2(10, 10));
        var hand = UiKit.Node(tutor, "Hand", UiKit.Bottom, new Vec2(0, -360), new Vec2(110, 110));
        hand.AddComponent(new Image { color = Color.White, cornerRadius = 55f });
        UiKit.Panel(hand, "Ring", UiKit.Centre, Vec2.Zero, new Vec2(60, 60), Palette.Player, 30f);
        hand.AddComponent(new PointerMoving { leftPoint = left, rightPoint = right });
        _ = track;
        s.tutor = tutor;
    }

    private static void Win(SceneObject root)
    {
        var s = Screen<WinScreen>(root, EUIType.WinScreen);
        var content = UiKit.Fill(root, "Content");
        content.AddComponent(new Image { color = Shade });
        var panel = UiKit.Panel(content, "Panel", UiKit.Centre, new Vec2(0, -40), new Vec2(900, 1100), Palette.Panel);
        s.levelText = Translated(UiKit.Text(panel.Object, "Level", "Level 1 completed", 76f, UiKit.Top, new Vec2(0, 120), bold: true, width: 880f));
        s.bestText = UiKit.Text(panel.Object, "Best", "", 42f, UiKit.Top, new Vec2(0, 200), Color.White.WithAlpha(0.8f), width: 880f);
        // The screen writes its points to this label, but at alpha 0 it is not seen.
        // CountingPoints, with the same place, size and weight, is the visible one, and
        // CountUpLook ties the two together. Move or resize both alike.
        s.currentPointsText = Translated(UiKit.Text(panel.Object, "CurrentPoints", "+0", 150f, UiKit.Top, new Vec2(0, 320), Gold.WithAlpha(0f), bold: true));
        var counting = UiKit.Text(panel.Object, "CountingPoints", "+0", 150f, UiKit.Top, new Vec2(0, 320), Gold, bold: true);
        panel.Object.AddComponent(new CountUpLook { source = s.currentPointsText, shown = counting });
        UiKit.LocalText(panel.Object, "TotalCaption", "win.total", 40f, UiKit.Top, new Vec2(0, 470), Color.White.WithAlpha(0.8f));
        s.scoresText = UiKit.Text(panel.Object, "Scores", "0", 72f, UiKit.Top, new Vec2(0, 540), bold: true);
        // Made with Button rather than LocalButton because its text carries a number: the label
        // gets its translator from Translated and the screen fills it in.
        var multiply = UiKit.Button(panel.Object, "MultiplyButton", "Get X1", UiKit.Top, new Vec2(0, 760), new Vec2(640, 170), Palette.Primary, nameof(WinScreen.OnMultiplyClick), s.OnMultiplyClick, 80f);
        s.multiplyText = Translated(multiply.label);
        UiKit.LocalButton(panel.Object, "NextButton", "win.next", UiKit.Top, new Vec2(0, 950), new Vec2(440, 110), Palette.Secondary, nameof(WinScreen.OnNextClick), s.OnNextClick, 52f);
    }

    private static void GameOver(SceneObject root)
    {
        var s = Screen<GameOverScreen>(root, EUIType.GameOverScreen);
        var content = UiKit.Fill(root, "Content");
        var tint = content.AddComponent(new Image { color = Color.Hex("#450A0A").WithAlpha(0.35f) });
        var panel = UiKit.Panel(content, "Panel", UiKit.Centre, new Vec2(0, -40), new Vec2(900, 880), Palette.Panel);
        // The entrance takes the tint's alpha at its first activation, here 0.35, as the value to
        // fade up to, so the colour must be set before then. The tint is full after half of the
        // 0.45 seconds. The drop goes through DrawShift and adds to the scaling of "Content" by
        // the animator.
        content.AddComponent(new PanelEntranceLook { panel = panel.Object.AddComponent<DrawShift>(), backdrop = tint });
        s.levelText = Translated(UiKit.Text(panel.Object, "Level", "Level 1 failed!", 90f, UiKit.Top, new Vec2(0, 150), Color.Hex("#FCA5A5"), bold: true, width: 880f));
        UiKit.LocalText(panel.Object, "TotalCaption", "lose.total", 40f, UiKit.Top, new Vec2(0, 330), Color.White.WithAlpha(0.8f));
        s.scoresText = UiKit.Text(panel.Object, "Scores", "0", 96f, UiKit.Top, new Vec2(0, 420), Gold, bold: true);
        UiKit.LocalButton(panel.Object, "RestartButton", "lose.retry", UiKit.Bottom, new Vec2(0, -160), new Vec2(640, 170), Palette.Primary, nameof(GameOverScreen.OnRestartClick), s.OnRestartClick, 80f);
    }
}

/// <summary>Scene data of every screen: it plays the screen's show animation when the screen opens.</summary>
public sealed class ScreenIntro : Behaviour
{
    /// <summary>
    /// There are no fields to carry over, so no RestoreFrom is needed here, unlike in the looks
    /// that hold references or timers.
    /// </summary>
    protected override bool CanRestore => true;

    public override void OnActivated() => GetComponent<UIScreen>()?.On();
}

/// <summary>The screens' "show" and "hide" animation: the content scales and fades in over a quarter second.</summary>
public static class ScreenAnimation
{
    /// <summary>
    /// The clips divide their time by this, so a new value changes the speed and leaves the curve
    /// as it is.
    /// </summary>
    public const float Duration = 0.25f;

    /// <summary>
    /// Width and height scale together while depth stays at 1.
    /// </summary>
    private static void Scale(Animator a, float s)
    {
        var content = a.Part("Content");
        if (content != null)
            content.LocalScale = new Vec3(s, s, 1f);
    }

    /// <summary>
    /// Runs from 0 at t = 0 to 1 at t = 1 but overshoots on the way, peaking near 1.10 at about t =
    /// 0.58. In the Show clip that makes the content grow from 0.8 to about 1.02 before it settles
    /// at 1.
    /// </summary>
    private static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }

    /// <summary>
    /// Holds the content at full size, which also clears any scale left by Show or Hide.
    /// </summary>
    private static readonly AnimationClip Shown = new("Shown", 1f, true, (a, t) => Scale(a, 1f));
    private static readonly AnimationClip Show = new("Show", Duration, false, (a, t) => Scale(a, 0.8f + 0.2f * EaseOutBack(t / Duration)));
    /// <summary>
    /// Ends at 0.8 with no overshoot, and the controller has no follow-on state for it as it has
    /// for Show.
    /// </summary>
    private static readonly AnimationClip Hide = new("Hide", Duration, false, (a, t) => Scale(a, 1f - 0.2f * (t / Duration)));

    /// <summary>One for every screen: animators only read their controller, and a screen is cloned at every change of screen.</summary>
    public static AnimatorController Controller() => s_controller;

    /// <summary>
    /// Must stay below the three clips: static fields are initialised in the order they are
    /// written, so higher up it would receive null clips. Shown is the initial state, so a screen
    /// stands at full size until a trigger fires. Show passes on to Shown without a trigger. The
    /// state names in the transitions are plain strings and must match the names given to the
    /// clips.
    /// </summary>
    private static readonly AnimatorController s_controller = new AnimatorController()
        .Parameter(UIScreen.ShowTrigger, AnimatorParameterKind.Trigger)
        .Parameter(UIScreen.HideTrigger, AnimatorParameterKind.Trigger)
        .State(Shown, initial: true)
        .State(Show)
        .State(Hide)
        .Transition(null, "Show", false, new TransitionCondition(UIScreen.ShowTrigger))
        .Transition(null, "Hide", false, new TransitionCondition(UIScreen.HideTrigger))
        .Transition("Show", "Shown", true);
}
