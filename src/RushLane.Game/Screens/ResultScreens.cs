/*
 * Shows the outcome of a run and takes the player back to the main menu. On a win, either button
 * reads the run's points, reports them to the ghost keeper, adds them to the total, loads the next
 * level and only then changes the state. On a loss, the restart button reloads the level and saves
 * without adding the run's points.
 */
using System.Diagnostics.CodeAnalysis;
using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Runners;
using RushLane.Game.Text;

namespace RushLane.Game.Screens;

[SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "Buttons call their handlers on the screen they belong to.")]
public sealed class WinScreen : UIScreen
{
    public Label? levelText;
    public Label? scoresText;
    public Label? multiplyText;
    public Label? currentPointsText;
    /// <summary>The level's best run before this one.</summary>
    public Label? bestText;

    protected override void RestoreFrom(Component built, TreeMap map)
    {
        base.RestoreFrom(built, map);
        var b = (WinScreen)built;
        levelText = map.Of(b.levelText);
        scoresText = map.Of(b.scoresText);
        multiplyText = map.Of(b.multiplyText);
        currentPointsText = map.Of(b.currentPointsText);
        bestText = map.Of(b.bestText);
    }

    /// <summary>
    /// The total shown here does not yet include this run, whose points are added by the button
    /// handlers. Without a player the labels fall back to 0 points and a multiplier of 1.
    /// </summary>
    public override void OnActivated()
    {
        Analytics.Analytics.LevelFinish("win");
        var player = PlayerController.Instance;
        LocalText.Show(levelText, "win.level", GameManager.level + 1);
        LocalText.Show(currentPointsText, "win.points", player?.points ?? 0);
        if (scoresText != null)
            scoresText.text = NumberText.Of(GameManager.points);
        LocalText.Show(multiplyText, "win.multiply", player?.multiplyier ?? 1);
        if (bestText != null)
            bestText.text = Ghosts.GhostKeeper.Instance?.BestLine() ?? "";
    }

    public void OnMultiplyClick()
    {
        var player = PlayerController.Instance;
        // The cast to long comes before the product, so it cannot overflow: 1,500,000,000 points
        // times 2 stay 3,000,000,000. The ghost keeper takes an int and gets 2,147,483,647
        // instead, while AddPoints receives the full value.
        long banked = (long)(player?.points ?? 0) * (player?.multiplyier ?? 1);
        Ghosts.GhostKeeper.Instance?.Banked((int)Math.Clamp(banked, int.MinValue, int.MaxValue));
        GameManager.AddPoints(banked);
        UIManager.Instance?.LoadNextLevel();
        GameManager.ChangeState(GameManager.GameState.MainMenu);
    }

    public void OnNextClick()
    {
        // Read before the next level is loaded, because PlayerController.ResetToStartPosition sets
        // the points to zero.
        int banked = PlayerController.Instance?.points ?? 0;
        Ghosts.GhostKeeper.Instance?.Banked(banked);
        GameManager.AddPoints(banked);
        UIManager.Instance?.LoadNextLevel();
        GameManager.ChangeState(GameManager.GameState.MainMenu);
    }
}

[SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "Buttons call their handlers on the screen they belong to.")]
public sealed class GameOverScreen : UIScreen
{
    public Label? scoresText;
    public Label? levelText;

    protected override void RestoreFrom(Component built, TreeMap map)
    {
        base.RestoreFrom(built, map);
        var b = (GameOverScreen)built;
        scoresText = map.Of(b.scoresText);
        levelText = map.Of(b.levelText);
    }

    public override void OnActivated()
    {
        if (scoresText != null)
            scoresText.text = NumberText.Of(GameManager.points);
        LocalText.Show(levelText, "lose.level", GameManager.level + 1);
        Analytics.Analytics.LevelFinish(Analytics.Analytics.LoseResult());
    }

    /// <summary>
    /// No AddPoints here, so what was collected in the lost run does not reach the total.
    /// </summary>
    public void OnRestartClick()
    {
        UIManager.Instance?.ReloadCurrentLevel();
        GameManager.Save();
        GameManager.ChangeState(GameManager.GameState.MainMenu);
    }
}
