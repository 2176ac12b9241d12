namespace RushLane.Bench;

internal static class FrameTime
{
    public static bool Run(string content) => throw new NotImplementedException(content);
}
