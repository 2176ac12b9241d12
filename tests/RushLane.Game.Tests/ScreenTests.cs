/*
 * Drives the headless game through its screens and checks what the labels show, what the recording
 * plug-ins were told and what reaches the preferences file. A test starts a GameHarness through
 * Started, finds the live screen with Screen, then clicks buttons or calls UIManager directly and
 * runs a frame so that the new window is in place. Level, points and game state are static, so
 * tests set them through the stored preferences before the start and run one at a time.
 * PointsTests works on GameManager alone, without a harness.
 */
using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Platform;
using RushLane.Game.Presentation;
using RushLane.Game.Runners;
using RushLane.Game.Screens;
using RushLane.Game.Tests.Support;

namespace RushLane.Game.Tests;

public class ScreenTests
{
    /// <summary>
    /// Runs one very short frame, so the opening menu is up while hardly any game time has passed.
    /// The stored values are written to the preferences file before the session starts; null writes
    /// no file.
    /// </summary>
    private static GameHarness Started(IReadOnlyDictionary<string, int>? stored = null)
    {
        var h = new GameHarness(stored: stored);
        h.Frame(0.001f);
        return h;
    }

    /// <summary>
    /// Assert.Single with a filter demands exactly one match, so this also fails when an old screen
    /// is still alive beside the new one, or when none is shown.
    /// </summary>
    private static T Screen<T>(GameHarness h) where T : UIScreen
    {
        var list = new List<T>();
        h.Scene.FindAll(list);
        return Assert.Single(list, s => s.Object.Exists() && !s.Object.IsDestroyed);
    }

    [Fact]
    public void TheGameOpensOnTheMainMenuWithTheTotalAndTheMenuMusic()
    {
        using var h = Started(new Dictionary<string, int> { ["Points"] = 0 });
        var menu = Screen<MainMenuScreen>(h);
        Assert.Equal("0", menu.scoresText!.text);
        Assert.False(menu.settingOpened!.ActiveSelf);
        Assert.Contains(("MusicPause", "Player", true), h.plugins.sounds);
        Assert.True(h.plugins.stopAllCount >= 1);
    }

    /// <summary>
    /// The level index starts at 0 and the label adds one, hence "Level 1". The start counter goes
    /// from 0 to 1 on the click.
    /// </summary>
    [Fact]
    public void StartButtonCountsSavesAndSwitchesToGameBeforeSaving()
    {
        using var h = Started();
        h.ClickButton("StartButton");
        Assert.Equal(GameManager.GameState.Game, GameManager.gameState);
        Assert.Equal(1, GameManager.levelCount);
        h.Frame(0.001f);
        var ingame = Screen<InGameScreen>(h);
        Assert.Equal("Level 1", ingame.levelText!.text);
        Assert.Equal("0", ingame.scoresText!.text);
        Assert.False(h.Player.identifier!.ActiveSelf);
        Assert.Contains("run", h.Player.PlayerAnimator!.animator!.FiredTriggers);
        // The last recorded sound is the one that counts: the menu music was played earlier and
        // must have been followed by the in-game music.
        Assert.Equal("MusicInGame", h.plugins.sounds[^1].group);
        Assert.Equal("Among", h.plugins.sounds[^1].objectName);
        // Reads the file itself and not Preferences, to prove that the count was written to disk
        // and is not just held in memory.
        Assert.Contains("\"LevelCount\": 1", File.ReadAllText(Path.Combine(h.dataDir, Preferences.FileName)));
        h.Player.ChangePoints(7);
        Assert.Equal("7", ingame.scoresText.text);
    }

    [Fact]
    public void SettingsPanelOpensClosesAndIsClosedAgainOnReturn()
    {
        using var h = Started();
        var menu = Screen<MainMenuScreen>(h);
        h.ClickButton("SettingsButton");
        Assert.True(menu.settingOpened!.ActiveSelf);
        Assert.False(menu.settingClosed!.ActiveSelf);
        h.ClickButton("CloseSettingsButton");
        Assert.False(menu.settingOpened.ActiveSelf);
        // Leaves the panel open when the game starts, so that the return to the menu has something
        // to close.
        h.ClickButton("SettingsButton");
        h.ClickButton("StartButton");
        UIManager.Instance!.ReloadCurrentLevel();
        h.Frame(0.001f);
        Assert.False(Screen<MainMenuScreen>(h).settingOpened!.ActiveSelf);
    }

    /// <summary>
    /// The flags store "switched off": a value above zero means off, while a missing key, zero or a
    /// negative number means on. So -3 reads as on and 7 as off.
    /// </summary>
    public static TheoryData<int?, bool> StoredSettingCases => new()
    {
        { null, true },
        { 0, true },
        { -3, true },
        { 1, false },
        { 7, false },
    };

    [Theory]
    [MemberData(nameof(StoredSettingCases))]
    public void StoredSwitchedOffFlagsAreRead(int? stored, bool on)
    {
        // The pattern does not match null, so that case starts with no preferences at all;
        // otherwise both flags get the same value.
        var prefs = stored is int v ? new Dictionary<string, int> { ["soundEnabled"] = v, ["vibroEnabled"] = v } : null;
        using var h = Started(prefs);
        Assert.Equal(on, UIManager.Instance!.soundEnabled);
        Assert.Equal(on, UIManager.Instance.vibroEnabled);
        var menu = Screen<MainMenuScreen>(h);
        // White marks a switch that is on; the menu's own color field marks one that is off.
        Assert.Equal(on ? Color.White : menu.color, menu.sound!.color);
        Assert.Equal(on ? Color.White : menu.color, menu.vibro!.color);
        if (!on)
            Assert.DoesNotContain(h.plugins.sounds, s => s.group == "MusicPause");
    }

    [Fact]
    public void SoundSwitchStopsAndRestartsTheMusicAndStoresTheFlag()
    {
        using var h = Started();
        var menu = Screen<MainMenuScreen>(h);
        h.ClickButton("SettingsButton");
        // Starting the game has already stopped sounds at least once, so the test compares with
        // the count just before the click.
        int stops = h.plugins.stopAllCount;
        h.ClickButton("SoundButton");
        Assert.Equal(stops + 1, h.plugins.stopAllCount);
        Assert.Equal(menu.color, menu.sound!.color);
        Assert.Equal(1, Preferences.GetInt("soundEnabled"));
        // Forgets what was played before the switch, so the empty list below speaks only for the
        // cues tried while sound is off.
        h.plugins.sounds.Clear();
        SoundCalls(h);
        Assert.Empty(h.plugins.sounds);
        h.ClickButton("SoundButton");
        Assert.Equal(Color.White, menu.sound.color);
        Assert.Equal(0, Preferences.GetInt("soundEnabled"));
        // Single also proves that switching back on starts the menu music once and replays none of
        // the cues that were silenced.
        Assert.Equal(("MusicPause", "Player", true), h.plugins.sounds.Single());
    }

    /// <summary>Every sound cue of the game: the groups it may play and whether the sound follows its object.</summary>
    private static readonly (string cue, Action<SoundManager, SceneObject> play, string[] groups, bool attached)[] Cues =
    [
        ("InGameMusic", (s, o) => s.PlayInGameMusic(o), ["MusicInGame"], true),
        ("MenuMusic", (s, o) => s.PlayMenuMusic(o), ["MusicPause"], true),
        ("SpeedPop", (s, o) => s.PlaySpeedPop(o), ["Booster_Acceleration"], false),
        ("JumpPop", (s, o) => s.PlayJumpPop(o), ["Booster_Flight"], false),
        ("BonusPop", (s, o) => s.PlayBonusPop(o), ["Booster_Plus"], false),
        ("DamagePop", (s, o) => s.PlayDamagePop(o), ["Booster_Minus"], false),
        ("EnemyPush", (s, o) => s.PlayEnemyPush(o), ["Collision"], false),
        ("ShotSound", (s, o) => s.PlayShotSound(o), ["shot_1", "shot_2"], false),
        ("PopSound", (s, o) => s.PlayPopSound(o), ["Pop1", "Pop2", "Pop3", "Pop4"], false),
    ];

    /// <summary>
    /// The cases carry only the name, a plain string that xUnit can list as separate tests, which
    /// the delegates in the table are not. The tests find the row again with Single, so cue names
    /// must stay unique.
    /// </summary>
    public static TheoryData<string> CueNames => new(Cues.Select(c => c.cue));

    /// <summary>
    /// Plays the whole table on the player's object. SoundManager.Instance must exist, so call it
    /// after Started.
    /// </summary>
    private static void SoundCalls(GameHarness h)
    {
        foreach (var c in Cues)
            c.play(SoundManager.Instance!, h.Player.Object);
    }

    [Theory]
    [MemberData(nameof(CueNames))]
    public void EveryCueHasItsGroupAndThePlacement(string cue)
    {
        using var h = Started();
        var c = Cues.Single(x => x.cue == cue);
        // Drops the menu music recorded at the start, which would otherwise break the check for a
        // single sound.
        h.plugins.sounds.Clear();
        c.play(SoundManager.Instance!, h.Player.Object);
        var played = Assert.Single(h.plugins.sounds);
        Assert.Contains(played.group, c.groups);
        Assert.Equal(c.attached, played.attached);
        Assert.Equal("Player", played.objectName);
    }

    /// <summary>
    /// The bounds surround an even split of 4000 plays: 2000 each for two groups, 1000 each for
    /// four. The standard deviation is about 32 and 27 plays, so margins of 200 and 150 leave room
    /// for chance but catch a skewed choice.
    /// </summary>
    [Theory]
    [InlineData("ShotSound", 1800, 2200)]
    [InlineData("PopSound", 850, 1150)]
    public void ACueWithVariationsPlaysEachAboutEquallyOften(string cue, int least, int most)
    {
        using var h = Started();
        var c = Cues.Single(x => x.cue == cue);
        h.plugins.sounds.Clear();
        for (int i = 0; i < 4000; i++)
            c.play(SoundManager.Instance!, h.Player.Object);
        var counts = h.plugins.SoundGroups.CountBy(g => g).ToDictionary();
        // Compares the sets of groups first: one that was never played fails here with a clear
        // message, before counts[g] could throw for a missing key.
        Assert.Equal(c.groups.Order(), counts.Keys.Order());
        foreach (var g in c.groups)
            Assert.InRange(counts[g], least, most);
    }

    [Fact]
    public void VibrateHonoursTheSetting()
    {
        using var h = Started();
        UIManager.Instance!.Vibrate(HapticKind.MediumImpact);
        // Vibration is on by default, so this one call switches it off and stores 1. Only the
        // pulse sent before it may be recorded.
        UIManager.Instance.EnableVibro();
        foreach (var kind in Enum.GetValues<HapticKind>())
            UIManager.Instance.Vibrate(kind);
        Assert.Equal([HapticKind.MediumImpact], h.plugins.haptics);
        Assert.Equal(1, Preferences.GetInt("vibroEnabled"));
    }

    public static TheoryData<int, int, string, int> WinCases => new()
    {
        // level points, multiplier, button, total added
        { 40, 3, "MultiplyButton", 120 },
        { 40, 3, "NextButton", 40 },
        { 25, 1, "MultiplyButton", 25 },
    };

    /// <summary>
    /// The multiplier applies only through MultiplyButton: 40 points at X3 turn a total of 100 into
    /// 220, while NextButton makes it 140. Both buttons move on to the next level and back to the
    /// menu.
    /// </summary>
    [Theory]
    [MemberData(nameof(WinCases))]
    public void WinScreenBanksThePointsAndGoesOn(int points, int multiplier, string button, int added)
    {
        using var h = Started(new Dictionary<string, int> { ["Level"] = 0, ["Points"] = 100 });
        h.ClickButton("StartButton");
        h.Player.ChangePoints(points);
        h.Player.multiplyier = multiplier;
        // Sets the win by hand, state first and window second, in place of running the level to
        // its end.
        GameManager.ChangeState(GameManager.GameState.Win);
        UIManager.Instance!.ShowWindow(EUIType.WinScreen);
        h.Frame(0.001f);
        var win = Screen<WinScreen>(h);
        Assert.Equal("Level 1 completed", win.levelText!.text);
        Assert.Equal("+" + points, win.currentPointsText!.text);
        // The total still reads 100 here: the level's points are banked by the button, not when
        // the screen opens.
        Assert.Equal("100", win.scoresText!.text);
        Assert.Equal("Get X" + multiplier, win.multiplyText!.text);
        h.ClickButton(button);
        Assert.Equal(100 + added, GameManager.points);
        Assert.Equal(1, GameManager.level);
        Assert.Equal(GameManager.GameState.MainMenu, GameManager.gameState);
        var saved = File.ReadAllText(Path.Combine(h.dataDir, Preferences.FileName));
        Assert.Contains($"\"Points\": {100 + added}", saved);
        // The quote right after Level keeps this from matching the LevelCount entry, which is also
        // 1.
        Assert.Contains("\"Level\": 1", saved);
    }

    /// <summary>
    /// The 9 points of the lost run are dropped and the total stays 50. The stored start count of 4
    /// becomes 5 with the first start and 6 with the one after the restart.
    /// </summary>
    [Fact]
    public void GameOverRestartKeepsLevelAndTotalAndCountsTheNextStart()
    {
        using var h = Started(new Dictionary<string, int> { ["Level"] = 2, ["Points"] = 50, ["LevelCount"] = 4 });
        h.ClickButton("StartButton");
        h.Player.ChangePoints(9);
        GameManager.ChangeState(GameManager.GameState.Lose);
        UIManager.Instance!.ShowWindow(EUIType.GameOverScreen);
        h.Frame(0.001f);
        var over = Screen<GameOverScreen>(h);
        Assert.Equal("Level 3 failed!", over.levelText!.text);
        Assert.Equal("50", over.scoresText!.text);
        h.ClickButton("RestartButton");
        Assert.Equal((2, 50), (GameManager.level, GameManager.points));
        Assert.Equal(0, h.Player.GetPoints());
        h.Frame(0.001f);
        h.ClickButton("StartButton");
        Assert.Equal(6, GameManager.levelCount);
    }

    [Fact]
    public void TwoShowWindowsInOneFrameLeaveTheSecondAndAMissingTypeLeavesNone()
    {
        using var h = Started();
        var ui = UIManager.Instance!;
        ui.ShowWindow(EUIType.WinScreen);
        ui.ShowWindow(EUIType.GameOverScreen);
        h.Frame(0.001f);
        // Searches for the base type without Screen's filter, so a leftover screen of another kind
        // would be counted too.
        var all = new List<UIScreen>();
        h.Scene.FindAll(all);
        Assert.IsType<GameOverScreen>(Assert.Single(all));
        // With its template gone, WinScreen cannot be built, yet the request must still take down
        // the game over screen.
        ui._uiSettings!.screenTemplates.RemoveAll(d => d.screenType == EUIType.WinScreen);
        ui.ShowWindow(EUIType.WinScreen);
        h.Frame(0.001f);
        all.Clear();
        h.Scene.FindAll(all);
        Assert.Empty(all);
    }

    [Theory]
    // A pointer held by steering keys lies on the button (the lower middle) but is no press of it.
    [InlineData("steering keys", GameManager.GameState.MainMenu)]
    [InlineData("finger", GameManager.GameState.Game)]
    [InlineData("tap while steering", GameManager.GameState.Game)]
    public void OnlyATapOrAClickPressesAButton(string how, GameManager.GameState expected)
    {
        using var h = Started();
        var button = h.Scene.UI.Buttons.First(b => b.Object.name == "StartButton" && b.IsActiveAndEnabled);
        var (min, size) = button.Object.GetComponent<UIRect>()!.Rect;
        var on = min + size / 2f;

        // Only the finger case is a real press; the other two hold the pointer for steering. The
        // frame between press and release lets the game see the button go down before it comes up.
        Input.FeedPointer(true, on, steeringOnly: how != "finger");
        h.Frame(1f / 60f);
        // The steering pointer stays held during the tap, as a player may press a button without
        // letting go of the keys.
        if (how == "tap while steering")
            h.Tap(on);
        else
            Input.FeedPointer(false, on);
        h.Frame(1f / 60f);

        Assert.Equal(expected, GameManager.gameState);
    }

    [Fact]
    public void SteeringKeysStillCountAsTheFirstTouch()
    {
        using var h = Started();
        h.ClickButton("StartButton");
        h.Player.playerRigidbody!.useGravity = false;
        h.Frames(5);
        Assert.True(PlayerController.showTutor);

        Input.SteerOverride = new Vec2(1f, 0f);
        Input.FeedPointer(true, new Vec2(540, 1500), steeringOnly: true);
        float x = h.Player.Object.Position.X;
        h.Frames(5);

        Assert.False(PlayerController.showTutor);
        Assert.True(h.Player.Object.Position.X > x + 0.01f, "the held keys steer the runner");
        // SteerOverride is static, so it is put back to zero and the steering does not carry over
        // past this test.
        Input.SteerOverride = Vec2.Zero;
    }

    /// <summary>
    /// Frames last 0.02 s. After the press, 2 and 45 frames make 0.94 s with the panel still up; 10
    /// more make 1.14 s, when it must be gone. The showTutor flag drops at once, well before the
    /// panel.
    /// </summary>
    [Fact]
    public void TutorialHidesOneSecondAfterTheFirstTouch()
    {
        using var h = Started();
        h.ClickButton("StartButton");
        var ingame = Screen<InGameScreen>(h);
        h.Player.playerRigidbody!.useGravity = false;
        h.Frames(30);
        Assert.True(ingame.tutor!.ActiveSelf);
        h.Press();
        h.Frames(2);
        Assert.False(PlayerController.showTutor);
        h.Frames(45);
        Assert.True(ingame.tutor.ActiveSelf);
        h.Frames(10);
        Assert.False(ingame.tutor.ActiveSelf);
    }

    [Fact]
    public void PointsChangesAfterTheInGameScreenIsGoneTouchNoLabel()
    {
        using var h = Started();
        h.ClickButton("StartButton");
        var ingame = Screen<InGameScreen>(h);
        UIManager.Instance!.ShowWindow(EUIType.GameOverScreen);
        h.Frame(0.001f);
        Assert.False(ingame.Exists());
        h.Player.ChangePoints(5);
        // The test's own reference keeps the label readable after the screen is gone; "0" shows
        // that the change of 5 points was not written to it.
        Assert.Equal("0", ingame.scoresText!.text);
    }

    [Fact]
    public void DebugOptionsAreRegistered()
    {
        using var h = Started();
        Assert.Equal(["LoadNextLevel", "ReloadLevel"], h.plugins.options.Select(o => o.name));
        h.plugins.options[0].action();
        Assert.Equal(1, GameManager.level);
    }
}

public class PointsTests
{
    /// <summary>
    /// The sum must be held at the int limits without wrapping: five below the maximum plus 10
    /// gives the maximum. Zero is no limit, since 40 minus 50 gives -10.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 5, 10L, int.MaxValue)]
    [InlineData(100, (long)int.MaxValue * 5, int.MaxValue)]
    [InlineData(int.MinValue + 1, -10L, int.MinValue)]
    [InlineData(40, -50L, -10)]
    public void BankedPointsSaturate(int total, long added, int expected)
    {
        GameManager.points = total;
        GameManager.AddPoints(added);
        Assert.Equal(expected, GameManager.points);
        // The total is static, so it is cleared for the tests that follow.
        GameManager.points = 0;
    }
}
