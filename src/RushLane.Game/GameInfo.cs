using System.Reflection;

namespace RushLane.Game;

public static class GameInfo
{
    public const string Title = "RushLane";

    /// <summary>The build's version (with its source revision when built from a repository): a recording replays only on the build that made it.</summary>
    public static readonly string Version =
        typeof(GameInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
