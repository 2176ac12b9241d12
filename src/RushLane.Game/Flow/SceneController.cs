using System.Diagnostics.CodeAnalysis;
using RushLane.Engine;
using RushLane.Game.Runners;

namespace RushLane.Game.Flow;

/// <summary>The game-flow controller: owns the level catalogue and places one level at a time.</summary>
public sealed class SceneController : Behaviour
{
    public static SceneController? Instance { get; private set; }

    /// <summary>Raised at the end of the frame a level was placed in, before the player is reset.</summary>
    public static event Action? loaded;

    public List<ObjectTemplate> levelTemplates = new();
    public List<int> usedBosses = new();
    public Level? currentLevel { get; private set; }
    public int rand;

    public override void OnCreated()
    {
        Log.Enabled = false;
        Instance = this;
        GameManager.Load();
        InstanciateStage();
    }

    public void InstanciateStage() => StartRoutine(WaitBeforeLoad(GameManager.level));

    public void ReloadStage()
    {
        var player = PlayerController.Instance;
        if (player.Exists())
            player!.ChangePoints(-player.GetPoints());
        StopAllRoutines();
        StartRoutine(WaitBeforeLoad(rand));
    }

    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "The level raises the load hook through the controller's instance slot.")]
    public void InvokeLoadAction() => loaded?.Invoke();

    public IEnumerator<Wait> WaitBeforeLoad(int level_)
    {
        if (currentLevel.Exists())
            currentLevel!.Object.Destroy();
        var template = ReturnStageTemplate(level_);
        var clone = template.Clone();
        currentLevel = clone.GetComponent<Level>()
            ?? throw new InvalidOperationException($"Level template '{template.name}' has no Level behaviour on its root.");
        yield return Wait.EndOfFrame;
        currentLevel.CallAction();
    }

    public ObjectTemplate ReturnStageTemplate(int level)
    {
        int n = levelTemplates.Count;
        if (n == 0)
            throw new InvalidOperationException("The level catalogue is empty: content/levels holds no level file.");
        int prev = rand;
        if (level < 0)
        {
            // A hand-edited or damaged store can hold a negative index: start from the first level.
            rand = 0;
        }
        else if (level < n)
        {
            rand = level;
        }
        else if (n == 1)
        {
            // No other template to draw: the one level is replayed.
            rand = 0;
        }
        else
        {
            rand = Rng.Range(1, n);
            while (rand == prev)
                rand = Rng.Range(0, n);
        }
        return levelTemplates[rand];
    }

    public override void OnDestroyed()
    {
        if (Instance == this)
            Instance = null;
    }

    internal static void ResetStatics()
    {
        Instance = null;
        loaded = null;
    }
}
