using System.Globalization;
using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Runners;
using RushLane.Game.Text;

namespace RushLane.Game.Screens;

public sealed partial class WinScreen : UIScreen
{
    public Label? levelText;
    public Label? scoresText;
    public Label? multiplyText;
    public Label? currentPointsText;

    public override void OnActivated()
    {
        LevelFinishReport();
        var player = PlayerController.Instance;
        LocalText.Show(levelText, "win.level", GameManager.level + 1);
        LocalText.Show(currentPointsText, "win.points", player?.points ?? 0);
        if (scoresText != null)
            scoresText.text = GameManager.points.ToString(CultureInfo.InvariantCulture);
        LocalText.Show(multiplyText, "win.multiply", player?.multiplyier ?? 1);
    }

    partial void LevelFinishReport();

    public void OnMultiplyClick()
    {
        var player = PlayerController.Instance;
        GameManager.AddPoints((long)(player?.points ?? 0) * (player?.multiplyier ?? 1));
        UIManager.Instance?.LoadNextLevel();
        GameManager.ChangeState(GameManager.GameState.MainMenu);
    }

    public void OnNextClick()
    {
        GameManager.AddPoints(PlayerController.Instance?.points ?? 0);
        UIManager.Instance?.LoadNextLevel();
        GameManager.ChangeState(GameManager.GameState.MainMenu);
    }
}

public sealed partial class GameOverScreen : UIScreen
{
    public Label? scoresText;
    public Label? levelText;

    public override void OnActivated()
    {
        if (scoresText != null)
            scoresText.text = GameManager.points.ToString(CultureInfo.InvariantCulture);
        LocalText.Show(levelText, "lose.level", GameManager.level + 1);
        LevelFinishReport();
    }

    partial void LevelFinishReport();

    public void OnRestartClick()
    {
        UIManager.Instance?.ReloadCurrentLevel();
        GameManager.Save();
        GameManager.ChangeState(GameManager.GameState.MainMenu);
    }
}
