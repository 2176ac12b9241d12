/*
 * Checks where DataFolder puts the game's data on each system, from the environment and the home
 * folder, and that a folder from the command line comes first.
 */
using RushLane.Desktop.Platform;

namespace RushLane.Desktop.Tests;

public class DataFolderTests
{
    /// <summary>
    /// The columns are the system, XDG_DATA_HOME, APPDATA and the expected folder. An empty
    /// variable counts as unset, and macOS does not look at XDG_DATA_HOME even when it is absolute.
    /// </summary>
    public static TheoryData<HostOS, string?, string?, string> Cases => new()
    {
        { HostOS.Linux, "/xdg/data", null, Path.Join("/xdg/data", "rushlane") },
        { HostOS.Linux, null, null, Path.Join("/home/ana", ".local", "share", "rushlane") },
        { HostOS.Linux, "", null, Path.Join("/home/ana", ".local", "share", "rushlane") },
        // The XDG spec says a relative value is to be ignored.
        { HostOS.Linux, "relative/data", null, Path.Join("/home/ana", ".local", "share", "rushlane") },
        { HostOS.Windows, null, @"C:\Users\ana\AppData\Roaming", Path.Join(@"C:\Users\ana\AppData\Roaming", "RushLane") },
        { HostOS.Windows, null, null, Path.Join("/home/ana", "AppData", "Roaming", "RushLane") },
        { HostOS.MacOS, "/xdg/data", null, Path.Join("/home/ana", "Library", "Application Support", "RushLane") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheDataFolderFollowsThePlatform(HostOS os, string? xdgDataHome, string? appData, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgDataHome, ["APPDATA"] = appData };

        // The system, the variable lookup and the home folder are all passed in, so the cases do
        // not depend on the machine that runs them.
        Assert.Equal(expected, DataFolder.Resolve(os, k => env.GetValueOrDefault(k), "/home/ana"));
    }

    [Fact]
    public void TheCommandLineFolderWins() =>
        Assert.Equal(Path.GetFullPath("some/where"), DataFolder.Resolve("some/where"));
}
