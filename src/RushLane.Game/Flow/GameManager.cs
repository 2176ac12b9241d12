using RushLane.Engine;

namespace RushLane.Game.Flow;

/// <summary>The global game state and the saved progress. Its state is process-wide; the behaviour saves on quit.</summary>
public sealed class GameManager : Behaviour
{
    public enum GameState
    {
        MainMenu = 0,
        Game = 1,
        Win = 2,
        Lose = 3,
        BossFight = 4,
        Reward = 5,
    }

    public const string LevelKey = "Level";
    public const string PointsKey = "Points";
    public const string LevelCountKey = "LevelCount";

    public static int level;
    public static int levelCount;
    public static int points;
    public static GameState gameState = GameState.MainMenu;

    public static void ChangeState(GameState game)
    {
        // The game runs with the log off; the line is not built for nothing at every change of state.
        if (Log.Enabled)
            Log.Write("<color=green>Old state= </color>" + gameState + " || new state= " + game);
        gameState = game;
    }

    /// <summary>Banks points; the total saturates instead of wrapping round into the negative.</summary>
    public static void AddPoints(long amount) =>
        points = (int)Math.Clamp(points + amount, int.MinValue, int.MaxValue);

    public static void Save()
    {
        Preferences.SetInt(LevelKey, level);
        Preferences.SetInt(PointsKey, points);
        Preferences.SetInt(LevelCountKey, levelCount);
    }

    public static void Load()
    {
        GameTime.TargetFrameRate = 60;
        Input.MultiTouchEnabled = false;
        level = StoredCount(LevelKey);
        points = Preferences.GetInt(PointsKey, 0);
        levelCount = StoredCount(LevelCountKey);
    }

    /// <summary>The largest level or start count: one more would wrap round into the negative.</summary>
    public const int MaxCount = int.MaxValue - 1;

    /// <summary>A count as stored, a negative one read as 0 and one past <see cref="MaxCount"/> held there.</summary>
    private static int StoredCount(string key) => Math.Clamp(Preferences.GetInt(key, 0), 0, MaxCount);

    /// <summary>One more than <paramref name="count"/>, held at <see cref="MaxCount"/>.</summary>
    public static int Next(int count) => count < MaxCount ? count + 1 : MaxCount;

    public override void OnApplicationQuit() => Save();

    /// <summary>Back to the values of a fresh process (tests and a new game session).</summary>
    internal static void ResetStatics()
    {
        level = 0;
        levelCount = 0;
        points = 0;
        gameState = GameState.MainMenu;
    }
}
