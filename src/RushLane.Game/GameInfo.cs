namespace RushLane.Game;

public static class GameInfo
{
    public const string Title = "RushLane";
}
