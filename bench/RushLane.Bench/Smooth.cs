namespace RushLane.Bench;

internal static class Smooth
{
    public static bool Run(string content) => throw new NotImplementedException(content);
}
