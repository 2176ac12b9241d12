namespace RushLane.Desktop.Platform;

public enum HostOS { Linux, Windows, MacOS }

/// <summary>The per-user folder for preferences and the analytics outbox.</summary>
internal static class DataFolder
{
    public static HostOS Current =>
        OperatingSystem.IsWindows() ? HostOS.Windows : OperatingSystem.IsMacOS() ? HostOS.MacOS : HostOS.Linux;

    /// <summary>The folder of this machine's user, or <paramref name="overrideDir"/> when one was given.</summary>
    public static string Resolve(string? overrideDir) =>
        overrideDir != null
            ? Path.GetFullPath(overrideDir)
            : Resolve(Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The folder a run uses: the given one; for a headless run without one, a fresh scratch folder (deleted after
    /// the run), so trying levels never touches the player's saved progress or analytics.
    /// </summary>
    public static string ForRun(string? overrideDir, bool headless, out bool scratch)
    {
        scratch = headless && overrideDir == null;
        return scratch ? Path.Join(Path.GetTempPath(), $"rushlane-headless-{Environment.ProcessId}-{Guid.NewGuid():N}") : Resolve(overrideDir);
    }

    public static string Resolve(HostOS os, Func<string, string?> environment, string home)
    {
        switch (os)
        {
            case HostOS.Windows:
                var appData = environment("APPDATA");
                return Path.Join(string.IsNullOrEmpty(appData) ? Path.Join(home, "AppData", "Roaming") : appData, "RushLane");
            case HostOS.MacOS:
                return Path.Join(home, "Library", "Application Support", "RushLane");
            default:
                // The XDG spec ignores a relative XDG_DATA_HOME.
                var xdg = environment("XDG_DATA_HOME");
                return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                    ? Path.Join(xdg, "rushlane")
                    : Path.Join(home, ".local", "share", "rushlane");
        }
    }
}

/// <summary>Finds the game's content folder.</summary>
internal static class ContentLocator
{
    /// <summary>The content folder next to the executable, else the first content/ found walking up from the working directory.</summary>
    public static string Find()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside))
            return beside;
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate))
                return candidate;
        }
        return beside;
    }
}
