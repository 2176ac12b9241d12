namespace RushLane.Engine;

public static partial class Preferences
{
    // The hand-over: a save is copied into the queued buffer under the lock; the writer, under the lock, swaps it
    // with the buffer it writes from and writes that one outside the lock. The main thread touches only the queued
    // buffer and only under the lock, so it never writes bytes the writer is still reading; a save still queued
    // when a newer one comes is overwritten by it. Both buffers are kept, so a save allocates nothing once they
    // have grown to the file's size.
    private static readonly object s_writeLock = new();
    private static byte[] s_queued = new byte[256];
    private static int s_queuedLength;
    private static bool s_hasQueued;
    private static string? s_queuedFolder;
    private static byte[] s_taken = new byte[256];
    private static bool s_writing;
    private static Thread? s_writer;

    /// <summary>
    /// Saves are written on a thread of their own, so that the frame that makes one does not wait for the disk.
    /// Each is written as <see cref="Save"/> writes it, one after the other in the order they were made; a save
    /// still waiting when a newer one comes is dropped for it. <see cref="WaitForWrites"/> waits for the last one;
    /// the host calls it on quit. Off, every save is written before <see cref="Save"/> returns.
    /// </summary>
    public static bool WriteBehind { get; set; }

    private static void Post(string folder, ReadOnlySpan<byte> bytes)
    {
        lock (s_writeLock)
        {
            if (s_queued.Length < bytes.Length)
                s_queued = new byte[Math.Max(bytes.Length, s_queued.Length * 2)];
            bytes.CopyTo(s_queued);
            s_queuedLength = bytes.Length;
            s_queuedFolder = folder;
            s_hasQueued = true;
            if (s_writer == null)
            {
                // A background thread: a quit that does not wait is a power cut, which the order of a save survives.
                s_writer = new Thread(WriteLoop) { IsBackground = true, Name = "preferences writer" };
                s_writer.Start();
            }
            Monitor.PulseAll(s_writeLock);
        }
    }

    private static void WriteLoop()
    {
        while (true)
        {
            byte[] taken;
            int length;
            string folder;
            lock (s_writeLock)
            {
                while (!s_hasQueued)
                    Monitor.Wait(s_writeLock);
                (s_taken, s_queued) = (s_queued, s_taken);
                (taken, length, folder) = (s_taken, s_queuedLength, s_queuedFolder!);
                s_hasQueued = false;
                s_writing = true;
            }
            try
            {
                Write(folder, taken.AsSpan(0, length));
            }
            catch (Exception e)
            {
                // Not a disk fault (those are handled in Write): the game goes on, the change is tried again.
                s_dirty = true;
                Log.Error($"Could not save preferences: {e.Message}");
            }
            finally
            {
                lock (s_writeLock)
                {
                    s_writing = false;
                    Monitor.PulseAll(s_writeLock);
                }
            }
        }
    }

    /// <summary>Returns once every save made so far is on disk (or has failed, to be tried again at the next change).</summary>
    public static void WaitForWrites()
    {
        lock (s_writeLock)
        {
            while (s_hasQueued || s_writing)
                Monitor.Wait(s_writeLock);
        }
    }
}
