using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Platform;
using RushLane.Game.Presentation;
using RushLane.Game.Runners;
using RushLane.Game.Text;

namespace RushLane.Game.Screens;

public enum EUIType
{
    MainMenuScreen = 0,
    WinScreen = 1,
    GameOverScreen = 2,
    InGameScreen = 3,
    BossScreen = 4,
}

/// <summary>The screen manager: one full screen at a time plus the boss overlay, and the player's two settings.</summary>
public sealed class UIManager : Behaviour
{
    public const string VibroKey = "vibroEnabled";
    public const string SoundKey = "soundEnabled";

    private static UIManager? instance;

    public static UIManager? Instance => instance;

    public SceneObject? root;
    public UISettings? _uiSettings;
    public bool vibroEnabled = true;
    public bool soundEnabled = true;
    public UIScreen? prevScreen;

    public override void OnCreated()
    {
        if (instance.Exists())
            return;
        instance = this;
        // Screens come and go at every change of screen: each template reuses the trees of its hidden screens.
        if (_uiSettings != null)
        {
            // And each has a tree ready for its first showing: the scene is built while the window comes up.
            foreach (var entry in _uiSettings.screenTemplates)
                entry.screenTemplate?.Recycling(s_buildInputs).Prewarm();
        }
        GameManager.Load();
        vibroEnabled = Preferences.GetInt(VibroKey, 0) < 1;
        soundEnabled = Preferences.GetInt(SoundKey, 0) < 1;
    }

    // What the screens' builders read besides their layout: the language of their texts, whether the host has options.
    private static readonly Func<int> s_buildInputs = static () => Texts.Version * 2 + (Plugins.OpenHostOptions != null ? 1 : 0);

    public override void OnFirstFrame() => CreateWindow(EUIType.MainMenuScreen);

    public UIScreen? CreateWindow(EUIType screenType)
    {
        var screen = Clone(screenType);
        if (screen != null)
            prevScreen = screen;
        return screen;
    }

    private UIScreen? Clone(EUIType screenType)
    {
        var entry = Entry(screenType);
        if (entry?.screenTemplate == null)
            return null;
        var clone = entry.screenTemplate.Clone(root, keepLocal: true);
        var screen = clone.GetComponent<UIScreen>()
            ?? throw new InvalidOperationException($"Screen template '{entry.screenTemplate.name}' has no screen behaviour on its root.");
        clone.SetParent(root, keepWorldPose: false);
        return screen;
    }

    // A loop, not a query with a captured type: this runs at every change of screen.
    private UIData? Entry(EUIType screenType)
    {
        if (_uiSettings == null)
            return null;
        foreach (var d in _uiSettings.screenTemplates)
        {
            if (d.screenType == screenType)
                return d;
        }
        return null;
    }

    public void ShowWindow(EUIType screenType)
    {
        if (!instance.Exists())
            return;
        if (prevScreen.Exists())
            prevScreen!.Object.Destroy();
        CreateWindow(screenType);
    }

    public UIScreen? SafeShowWindow(EUIType screenType)
    {
        if (!instance.Exists())
            return null;
        return Clone(screenType);
    }

    public void LoadNextLevel()
    {
        GameManager.level = GameManager.Next(GameManager.level);
        GameManager.Save();
        ShowWindow(EUIType.MainMenuScreen);
        GameManager.ChangeState(GameManager.GameState.MainMenu);
        SceneController.Instance?.InstanciateStage();
    }

    public void ReloadCurrentLevel()
    {
        ShowWindow(EUIType.MainMenuScreen);
        GameManager.ChangeState(GameManager.GameState.MainMenu);
        SceneController.Instance?.ReloadStage();
    }

    /// <summary>The debug console's two level shortcuts.</summary>
    public static void RegisterDebugOptions(IDebugConsole console)
    {
        console.RegisterOption("LoadNextLevel", () => Instance?.LoadNextLevel());
        console.RegisterOption("ReloadLevel", () => Instance?.ReloadCurrentLevel());
    }

    public void EnableVibro()
    {
        if (vibroEnabled)
        {
            vibroEnabled = false;
            Preferences.SetInt(VibroKey, 1);
        }
        else
        {
            vibroEnabled = true;
            Preferences.SetInt(VibroKey, 0);
        }
    }

    public void EnableSound()
    {
        if (soundEnabled)
        {
            soundEnabled = false;
            SoundManager.Instance?.StopMusic();
            Preferences.SetInt(SoundKey, 1);
        }
        else
        {
            soundEnabled = true;
            if (PlayerController.Instance.Exists())
                SoundManager.Instance?.PlayMenuMusic(PlayerController.Instance!.Object);
            Preferences.SetInt(SoundKey, 0);
        }
    }

    public void Vibrate(HapticKind _vibroType)
    {
        if (vibroEnabled)
            Plugins.Haptics.Play(_vibroType);
    }

    internal static void ResetStatics() => instance = null;
}
