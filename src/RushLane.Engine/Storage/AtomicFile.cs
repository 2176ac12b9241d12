namespace RushLane.Engine;

/// <summary>
/// The crash-safe way the game's small files are written and recovered: at every moment a complete file
/// with the old or the new contents exists, as the main file or its backup.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes and flushes the new file beside the old one, copies the old one to <c>.bak</c> (through
    /// <c>.bak.tmp</c>), then renames the new one over the old. A backup that cannot be kept does not stop
    /// the save (<paramref name="backupFailed"/> hears why). On failure the old file is untouched and the
    /// half-written ones are removed before the exception goes on.
    /// </summary>
    public static void Write(IFileSystem fs, string path, byte[] bytes, long maxBytes, Action<string, string>? backupFailed = null)
    {
        var tmp = path + ".tmp";
        try
        {
            fs.WriteDurably(tmp, bytes);
            if (fs.FileExists(path))
                BackUp(fs, path, maxBytes, backupFailed);
            fs.Rename(tmp, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(fs, tmp);
            TryDelete(fs, path + ".bak.tmp");
            throw;
        }
    }

    private static void BackUp(IFileSystem fs, string path, long maxBytes, Action<string, string>? backupFailed)
    {
        var bak = path + ".bak";
        var bakTmp = bak + ".tmp";
        try
        {
            if (fs.DirectoryExists(bak))
                throw new IOException("a folder has that name");
            fs.WriteDurably(bakTmp, fs.ReadFile(path, maxBytes));
            fs.Rename(bakTmp, bak);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            TryDelete(fs, bakTmp);
            backupFailed?.Invoke(bak, e.Message);
        }
    }

    /// <summary>Removes what a save cut off by a crash left behind (the complete files are the main one and the backup).</summary>
    public static void RemoveOrphans(IFileSystem fs, string path)
    {
        foreach (var orphan in new[] { path + ".tmp", path + ".bak.tmp" })
        {
            if (fs.FileExists(orphan))
                fs.Delete(orphan);
        }
    }

    /// <summary>Moves a damaged file out of the way as <c>.corrupt</c>; later ones get the time in their name so none is overwritten.</summary>
    public static string MoveAside(IFileSystem fs, string path)
    {
        var aside = path + ".corrupt";
        if (fs.FileExists(aside))
            aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
        for (int i = 2; fs.FileExists(aside); i++)
            aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{i}";
        fs.Rename(path, aside);
        return aside;
    }

    private static void TryDelete(IFileSystem fs, string path)
    {
        try
        {
            if (fs.FileExists(path))
                fs.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
