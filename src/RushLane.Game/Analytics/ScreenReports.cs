/*
 * Implements the partial hooks of three screens, so that a level's start and its win or loss reach
 * the analytics.
 */
namespace RushLane.Game.Screens;

public sealed partial class MainMenuScreen
{
    partial void LevelStartReport() => Analytics.Analytics.LevelStart();
}

public sealed partial class WinScreen
{
    partial void LevelFinishReport() => Analytics.Analytics.LevelFinish("win");
}

public sealed partial class GameOverScreen
{
    partial void LevelFinishReport() => Analytics.Analytics.LevelFinish(Analytics.Analytics.LoseResult());
}
