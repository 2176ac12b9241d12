/*
 * Runs the main menu, the overlay shown during a run and the tutorial's moving hand. The start
 * button shows the in-game screen, whose activation switches the game to the Game state, starts
 * the rivals' routines and subscribes to the player's score event. That screen also waits for
 * PlayerController.showTutor to drop, which happens at the first steering, and then hides the
 * tutorial. The hand swings in its own endless routine and knows nothing of that flag. Totals come
 * from GameManager.points, with the current run's points added only for display.
 */
using System.Diagnostics.CodeAnalysis;
using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Presentation;
using RushLane.Game.Runners;
using RushLane.Game.Text;

namespace RushLane.Game.Screens;

/// <summary>
/// Holds no sound or vibration setting itself: the icons are tinted from UIManager's flags at
/// activation and after each click, so they follow the manager's state.
/// </summary>
[SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "Buttons call their handlers on the screen they belong to.")]
public sealed class MainMenuScreen : UIScreen
{
    public Label? scoresText;
    public Image? sound;
    public Image? vibro;
    public Color color = new(1f, 0.45f, 0.45f, 1f);
    public SceneObject? settingOpened;
    public SceneObject? settingClosed;

    /// <summary>
    /// References go through map.Of, while color is copied directly. A field added to this class
    /// needs its own line here if it is to carry over from the built screen.
    /// </summary>
    protected override void RestoreFrom(Component built, TreeMap map)
    {
        base.RestoreFrom(built, map);
        var b = (MainMenuScreen)built;
        scoresText = map.Of(b.scoresText);
        sound = map.Of(b.sound);
        vibro = map.Of(b.vibro);
        color = b.color;
        settingOpened = map.Of(b.settingOpened);
        settingClosed = map.Of(b.settingClosed);
    }

    public override void OnActivated()
    {
        settingOpened?.SetActive(false);
        settingClosed?.SetActive(true);
        SoundManager.Instance?.StopMusic();
        if (PlayerController.Instance.Exists())
            SoundManager.Instance?.PlayMenuMusic(PlayerController.Instance!.Object);
        var ui = UIManager.Instance;
        // The ?? binds before the ?:, so this reads as (flag or true) ? White : color. Without a
        // UIManager the icon shows as enabled.
        if (vibro != null)
            vibro.color = ui?.vibroEnabled ?? true ? Color.White : color;
        if (sound != null)
            sound.color = ui?.soundEnabled ?? true ? Color.White : color;
        if (scoresText != null)
            scoresText.text = NumberText.Of(GameManager.points);
    }

    public void OnStartClick()
    {
        // The count moves on first, so the window, the save and the analytics call below all run
        // with the new value.
        GameManager.levelCount = GameManager.Next(GameManager.levelCount);
        UIManager.Instance?.ShowWindow(EUIType.InGameScreen);
        GameManager.Save();
        Analytics.Analytics.LevelStart();
    }

    public void OnSettingsClick()
    {
        // The opened panel's active state is the toggle's only memory. When that panel is missing
        // the else branch runs at every click.
        if (settingOpened != null && settingOpened.ActiveSelf)
        {
            settingOpened.SetActive(false);
            settingClosed?.SetActive(true);
        }
        else
        {
            settingOpened?.SetActive(true);
            settingClosed?.SetActive(false);
        }
    }

    public void OnMoreOptionsClick() => Platform.Plugins.OpenHostOptions?.Invoke();

    public void OnSoundClick()
    {
        var ui = UIManager.Instance;
        // The tint is read back after this call, so it shows the manager's resulting state and not
        // a guess made here.
        ui?.EnableSound();
        if (sound != null)
            sound.color = ui?.soundEnabled ?? true ? Color.White : color;
    }

    public void OnVibroClick()
    {
        var ui = UIManager.Instance;
        ui?.EnableVibro();
        if (vibro != null)
            vibro.color = ui?.vibroEnabled ?? true ? Color.White : color;
    }
}

public sealed class InGameScreen : UIScreen
{
    public Label? scoresText;
    public Label? levelText;
    public SceneObject? tutor;

    /// <summary>
    /// The player that holds this screen's handler. It stops a second activation from subscribing
    /// twice, which would run the handler twice per change, and lets OnDestroyed detach from that
    /// same player even if Instance has changed since.
    /// </summary>
    private PlayerController? _subscribed;
    // Made with the screen: a method group would be a new delegate at every showing and every hiding.
    private readonly Action _onScoresChanges;

    public InGameScreen() => _onScoresChanges = OnScoresChanges;

    protected override void RestoreFrom(Component built, TreeMap map)
    {
        base.RestoreFrom(built, map);
        var b = (InGameScreen)built;
        scoresText = map.Of(b.scoresText);
        levelText = map.Of(b.levelText);
        tutor = map.Of(b.tutor);
        _subscribed = b._subscribed;
    }

    public override void OnActivated()
    {
        var player = PlayerController.Instance;
        SoundManager.Instance?.StopMusic();
        if (player?.among != null)
            SoundManager.Instance?.PlayInGameMusic(player.among);
        // PlayerController.OnPhysicsStep tests this state, so the runner starts to move and steer
        // from here on.
        GameManager.ChangeState(GameManager.GameState.Game);
        // The level is counted from zero but shown from one: level 0 reads as 1.
        LocalText.Show(levelText, "game.level", GameManager.level + 1);
        StartRoutine(IEShowTutor());
        var level = SceneController.Instance?.currentLevel;
        if (level.Exists())
        {
            foreach (var enemy in level!.enemies)
            {
                if (!enemy.Exists())
                    continue;
                // Both routines are started through this screen, not through the rival, and once
                // per activation for each rival that still exists.
                StartRoutine(enemy.IEEnemyMovingRandom());
                StartRoutine(enemy.IERun());
            }
        }
        player?.identifier?.SetActive(false);
        if (scoresText != null)
            scoresText.text = NumberText.Of(GameManager.points);
        if (player != null && _subscribed == null)
        {
            player.onCurrentScoresChange += _onScoresChanges;
            _subscribed = player;
        }
        var anim = player?.PlayerAnimator;
        if (anim != null)
        {
            anim.animState = PlayerAnimator.AnimState.Run;
            anim.PlayAnimation();
        }
    }

    /// <summary>
    /// Shows the banked total plus the run's points without storing the sum: 120 banked and 5
    /// collected show 125. The run is banked later, by the win screen's buttons.
    /// </summary>
    public void OnScoresChanges()
    {
        if (scoresText != null && PlayerController.Instance != null)
            scoresText.text = NumberText.Of(GameManager.points + PlayerController.Instance.points);
    }

    public IEnumerator<Wait> IEShowTutor()
    {
        // The flag is static, so once the player has steered, later showings skip this wait and
        // hide the tutorial after the one second alone.
        while (PlayerController.showTutor)
            yield return Wait.EndOfFrame;
        yield return Wait.Seconds(1f);
        tutor?.SetActive(false);
    }

    /// <summary>
    /// The event would otherwise keep a reference to this screen and go on calling its handler
    /// after the screen is gone.
    /// </summary>
    public override void OnDestroyed()
    {
        if (_subscribed != null)
            _subscribed.onCurrentScoresChange -= _onScoresChanges;
        _subscribed = null;
    }
}

/// <summary>The tutorial's hand: swings between two markers.</summary>
public sealed class PointerMoving : Behaviour
{
    public const float ArrivalDistance = 1f;
    /// <summary>
    /// Distance per second, scaled by the frame time: a frame of 0.02 s moves the hand by 4, and
    /// MoveTowards does not overshoot the marker.
    /// </summary>
    public const float Speed = 200f;

    public SceneObject? leftPoint;
    public SceneObject? rightPoint;

    protected override bool CanRestore => true;

    protected override void RestoreFrom(Component built, TreeMap map)
    {
        var b = (PointerMoving)built;
        leftPoint = map.Of(b.leftPoint);
        rightPoint = map.Of(b.rightPoint);
    }

    public override void OnFirstFrame() => StartRoutine(MovingPointer());

    public IEnumerator<Wait> MovingPointer()
    {
        if (leftPoint == null || rightPoint == null)
            yield break;
        // Markers closer than twice the arrival distance would never let the routine wait for a frame.
        if (Vec3.Distance(leftPoint.Position, rightPoint.Position) <= 2f * ArrivalDistance)
            yield break;
        // Runs until the routine is stopped. Within 1 of the left marker the hand is still more
        // than 1 from the right one, so the second loop yields in every pass.
        while (true)
        {
            while (Vec3.Distance(Object.Position, leftPoint.Position) > ArrivalDistance)
            {
                Object.Position = MathUtil.MoveTowards(Object.Position, leftPoint.Position, Speed * GameTime.FrameTime);
                yield return Wait.EndOfFrame;
            }
            while (Vec3.Distance(Object.Position, rightPoint.Position) > ArrivalDistance)
            {
                Object.Position = MathUtil.MoveTowards(Object.Position, rightPoint.Position, Speed * GameTime.FrameTime);
                yield return Wait.EndOfFrame;
            }
        }
    }
}
