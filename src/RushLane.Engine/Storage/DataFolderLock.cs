namespace RushLane.Engine;

/// <summary>What taking the data folder's lock found.</summary>
public enum DataFolderAccess
{
    /// <summary>The lock is this game's: it may save.</summary>
    Locked,
    /// <summary>Another running game holds the folder.</summary>
    HeldElsewhere,
    /// <summary>The folder cannot be written (read-only, no permission, full): play on without saving.</summary>
    NotWritable,
    /// <summary>Something else is in the way (the lock's name taken by a folder, …); the detail says what.</summary>
    Unusable,
}

/// <summary>
/// Held by the running game on its data folder, so a second instance on the same folder can tell and
/// quit instead of overwriting the first one's saves. The operating system drops it if the process dies.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "rushlane.lock";

    // On Unix the runtime passes the errno on as the HResult of an IOException: a lock held elsewhere is
    // EWOULDBLOCK (11 on Linux, 35 on macOS); Windows gives its sharing and lock violations.
    private static readonly int s_heldErrno = OperatingSystem.IsMacOS() ? 35 : 11;
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int LockViolation = unchecked((int)0x80070021);
    private const int ErrnoNoSpace = 28;
    private const int ErrnoReadOnlyFileSystem = 30;

    private readonly string _path;
    private FileStream _stream;

    private DataFolderLock(string path, FileStream stream)
    {
        _path = path;
        _stream = stream;
    }

    /// <summary>Takes the lock, or returns null when it cannot be taken (whatever the cause).</summary>
    public static DataFolderLock? TryAcquire(string folder) => Acquire(folder, out _, out _);

    /// <summary>Takes the lock; when it is not taken, <paramref name="access"/> tells why and <paramref name="detail"/> says it in words.</summary>
    public static DataFolderLock? Acquire(string folder, out DataFolderAccess access, out string detail)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            if ((Directory.Exists(path) ? "a folder" : RealFileSystem.OddFileKind(path)) is string odd)
            {
                access = DataFolderAccess.Unusable;
                detail = $"'{path}' is {odd}, not the lock's file; remove it";
                return null;
            }
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            access = DataFolderAccess.Locked;
            detail = "";
            Stamp(fs);
            return new DataFolderLock(path, fs);
        }
        catch (IOException e) when (OperatingSystem.IsWindows() ? e.HResult is SharingViolation or LockViolation : e.HResult == s_heldErrno)
        {
            access = DataFolderAccess.HeldElsewhere;
            detail = e.Message;
        }
        catch (UnauthorizedAccessException e)
        {
            access = DataFolderAccess.NotWritable;
            detail = e.Message;
        }
        catch (IOException e) when (e.HResult is ErrnoReadOnlyFileSystem or ErrnoNoSpace || IsFolderWithoutFiles(folder, e))
        {
            access = DataFolderAccess.NotWritable;
            detail = e.Message;
        }
        catch (IOException e)
        {
            access = DataFolderAccess.Unusable;
            detail = e.Message;
        }
        return null;
    }

    /// <summary>A folder that exists yet refuses a new file as "not found" (such as /proc).</summary>
    private static bool IsFolderWithoutFiles(string folder, IOException e) =>
        e is FileNotFoundException or DirectoryNotFoundException && Directory.Exists(folder);

    /// <summary>
    /// Writes the process id (for whoever looks) and gives the file a modification time at a random tick of
    /// the last second, so that another file under the lock's name (see <see cref="Keep"/>) has the same time
    /// only by chance. Neither is needed for the lock itself, so a full disk does not stop it.
    /// </summary>
    private static void Stamp(FileStream fs)
    {
        try
        {
            fs.SetLength(0);
            fs.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            fs.Flush();
            File.SetLastWriteTimeUtc(fs.SafeFileHandle, DateTime.UtcNow.AddTicks(-System.Security.Cryptography.RandomNumberGenerator.GetInt32((int)TimeSpan.TicksPerSecond)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
        }
    }

    /// <summary>
    /// Null while this game may write to the folder, else why not. When the lock's file has gone (the data
    /// folder was deleted, and made again by a save) the lock is taken again; another game may have got there first.
    /// </summary>
    public string? Keep()
    {
        try
        {
            // The same file seen through the name and through the held handle has the same time, touched or not.
            if (File.Exists(_path) && File.GetLastWriteTimeUtc(_path) == File.GetLastWriteTimeUtc(_stream.SafeFileHandle))
                return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        var again = Acquire(Path.GetDirectoryName(_path)!, out var access, out var detail);
        if (again == null)
        {
            return access == DataFolderAccess.HeldElsewhere
                ? "the data folder was deleted and another RushLane has taken it since"
                : $"the data folder was deleted and its lock cannot be taken again: {detail}";
        }
        _stream.Dispose();
        _stream = again._stream;
        return null;
    }

    public void Dispose() => _stream.Dispose();
}
