using RushLane.Engine;

namespace RushLane.Game.Ghosts;

/// <summary>
/// The best runs in the data folder's ghosts/, one file per level named after the level's file, saved the way
/// the preferences are (never half-written, the one before kept as a backup).
/// </summary>
public sealed class GhostStore(string dataFolder, IFileSystem? fileSystem = null)
{
    public const string FolderName = "ghosts";
    /// <summary>A ghost is a few tens of kilobytes; larger files are not ours.</summary>
    public const long MaxFileBytes = 4 << 20;

    private readonly IFileSystem _fs = fileSystem ?? RealFileSystem.Instance;

    public string Folder { get; } = Path.Combine(dataFolder, FolderName);

    /// <summary>The ghost of a level is named after the level's file ("03-lane-change.json").</summary>
    public string PathOf(string levelFile) => Path.Combine(Folder, Path.GetFileName(levelFile));

    /// <summary>The kept best of a level, the backup when the main file is damaged, or null.</summary>
    public GhostTrack? Load(string levelFile)
    {
        var path = PathOf(levelFile);
        return TryRead(path) ?? TryRead(AtomicFile.BackupPath(path));
    }

    private GhostTrack? TryRead(string path)
    {
        try
        {
            return _fs.FileExists(path) ? GhostTrack.FromBytes(_fs.ReadFile(path, MaxFileBytes)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>Writes a level's new best; false (and a warning) when the disk refused it, the old best then stays.</summary>
    public bool Save(string levelFile, GhostTrack track)
    {
        var path = PathOf(levelFile);
        try
        {
            _fs.CreateDirectory(Folder);
            AtomicFile.RemoveOrphans(_fs, path);
            AtomicFile.Write(_fs, path, track.ToBytes(), MaxFileBytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not save the best run to '{path}': {e.Message}");
            return false;
        }
    }
}
