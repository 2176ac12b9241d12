namespace RushLane.Engine;

/// <summary>
/// Replaces a file so that a crash at any moment leaves a complete file with the old or the new contents: the
/// new bytes are written and flushed beside the old file, the old one is copied to <c>.bak</c>, then the new one
/// is renamed over the old. Loading falls back to the backup when only it is left.
/// </summary>
public static class AtomicFile
{
    public static string TempPath(string path) => path + ".tmp";
    public static string BackupPath(string path) => path + ".bak";
    private static string BackupTempPath(string path) => path + ".bak.tmp";

    /// <summary>
    /// Writes <paramref name="bytes"/> as the new contents of <paramref name="path"/>. On an I/O fault the old file
    /// is untouched and the exception goes to the caller. A backup that cannot be kept does not stop the write:
    /// <paramref name="backupFailed"/> hears why.
    /// </summary>
    public static void Write(IFileSystem fs, string path, ReadOnlySpan<byte> bytes, long maxBytes, Action<string>? backupFailed = null)
    {
        var tmp = TempPath(path);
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
            TryDelete(fs, BackupTempPath(path));
            throw;
        }
    }

    private static void BackUp(IFileSystem fs, string path, long maxBytes, Action<string>? backupFailed)
    {
        var bak = BackupPath(path);
        var bakTmp = BackupTempPath(path);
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
            backupFailed?.Invoke(e.Message);
        }
    }

    /// <summary>Deletes what a write cut off between its steps leaves; the complete files are the main one and the backup.</summary>
    public static void RemoveOrphans(IFileSystem fs, string path)
    {
        foreach (var orphan in new[] { TempPath(path), BackupTempPath(path) })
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

    public static void TryDelete(IFileSystem fs, string path)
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
