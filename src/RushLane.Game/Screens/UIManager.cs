using RushLane.Engine;

namespace RushLane.Game.Screens;

public enum EUIType
{
    MainMenu = 0,
    InGameScreen = 1,
    WinScreen = 2,
    GameOverScreen = 3,
    BossScreen = 4,
}

/// <summary>The screen manager. For now it only records which screen was asked for.</summary>
public sealed class UIManager : Behaviour
{
    public static UIManager? Instance { get; private set; }

    public EUIType? shown;
    public readonly List<EUIType> history = new();

    public override void OnCreated()
    {
        Instance = this;
        Flow.GameManager.Load();
    }

    public void ShowWindow(EUIType type)
    {
        shown = type;
        history.Add(type);
    }

    public override void OnDestroyed()
    {
        if (Instance == this)
            Instance = null;
    }

    internal static void ResetStatics() => Instance = null;
}
