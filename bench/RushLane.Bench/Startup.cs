namespace RushLane.Bench;

internal static class Startup
{
    public static bool Run(string content) => throw new NotImplementedException(content);
}
