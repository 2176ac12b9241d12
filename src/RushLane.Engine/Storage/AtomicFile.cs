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

    /// <summary>Writes <paramref name="bytes"/> as the new contents of <paramref name="path"/>; on an I/O fault the old file is untouched and the exception goes to the caller.</summary>
    public static void Write(IFileSystem fs, string path, byte[] bytes)
    {
        var tmp = TempPath(path);
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
                fs.CreateDirectory(folder);
            fs.WriteDurably(tmp, bytes);
            if (fs.FileExists(path))
            {
                fs.WriteDurably(BackupTempPath(path), fs.ReadAllBytes(path));
                fs.Rename(BackupTempPath(path), BackupPath(path));
            }
            fs.Rename(tmp, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(fs, tmp);
            TryDelete(fs, BackupTempPath(path));
            throw;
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
