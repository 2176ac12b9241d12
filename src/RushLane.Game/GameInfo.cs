using System.Reflection;

namespace RushLane.Game;

public static class GameInfo
{
    public const string Title = "RushLane";

    /// <summary>The version set once in the build settings; a recording replays only on the version that made it.</summary>
    public static readonly string Version =
        typeof(GameInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
