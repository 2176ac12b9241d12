namespace RushLane.Engine;

/// <summary>
/// The few file operations the preferences store uses. A seam, so tests can replay a save's writes,
/// flushes and renames as a disk that loses power would.
/// </summary>
public interface IFileSystem
{
    bool FileExists(string path);
    bool DirectoryExists(string path);

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="maxBytes"/>. A named pipe, a device or a larger
    /// file throws <see cref="InvalidDataException"/>: the first would block for ever, a device may never end.
    /// </summary>
    byte[] ReadFile(string path, long maxBytes);

    void CreateDirectory(string path);

    /// <summary>Creates or truncates the file, writes the bytes and flushes them to the disk.</summary>
    void WriteDurably(string path, ReadOnlySpan<byte> bytes);

    /// <summary>Atomically renames, replacing the destination if it exists.</summary>
    void Rename(string source, string destination);

    void Delete(string path);
}

public sealed class RealFileSystem : IFileSystem
{
    public static readonly RealFileSystem Instance = new();

    public bool FileExists(string path) => File.Exists(path);
    public bool DirectoryExists(string path) => Directory.Exists(path);
    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    public void Rename(string source, string destination) => File.Move(source, destination, overwrite: true);

    public void Delete(string path) => File.Delete(path);

    public byte[] ReadFile(string path, long maxBytes)
    {
        // Opening a named pipe for reading waits for a writer, so the kind is asked before opening.
        if (OddFileKind(path) is string odd)
            throw new InvalidDataException($"not a regular file but {odd}");
        FileStream fs;
        try
        {
            fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        }
        catch (IOException e) when (!OperatingSystem.IsWindows() && e.HResult == (OperatingSystem.IsMacOS() ? 62 : 40))
        {
            // ELOOP: nothing to read, and nothing the game wrote.
            throw new InvalidDataException("a symbolic link that leads round in a loop");
        }
        using var _ = fs;
        if (fs.Length > maxBytes)
            throw new InvalidDataException($"larger than {maxBytes} bytes");
        // A device reports no length, so the limit is kept while reading, not taken from the length.
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = fs.Read(chunk)) > 0)
        {
            if (buffer.Length + n > maxBytes)
                throw new InvalidDataException($"larger than {maxBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// What stands at <paramref name="path"/> when it is not a regular file (links followed): "a named pipe",
    /// "a character device", … Null for a regular file, a missing one, and on Windows. Ask before opening a
    /// file the user can swap: a named pipe blocks the opener until the other end opens.
    /// </summary>
    public static string? OddFileKind(string path)
    {
        if (OperatingSystem.IsWindows() || SystemStat(path, out var status) != 0)
            return null; // Missing or not reachable: opening it gives the precise error.
        return (status.mode & 0xF000) switch
        {
            0x8000 => null,
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0x4000 => "a folder",
            0xC000 => "a socket",
            _ => "not a plain file",
        };
    }

    // The runtime's own stat shim: one layout on every Unix, unlike libc's struct stat. Only the leading
    // flags and mode are read; the buffer is larger than the whole record.
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Size = 256)]
    private struct StatPrefix
    {
        public int flags;
        public int mode;
    }

    [System.Runtime.InteropServices.DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int SystemStat([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, out StatPrefix status);
}
