namespace RushLane.Bench;

internal static class Allocations
{
    public static bool Run(string content) => throw new NotImplementedException(content);
}
