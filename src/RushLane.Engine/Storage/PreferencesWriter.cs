namespace RushLane.Engine;

public static partial class Preferences
{
    private static readonly object s_writeLock = new();
    private static byte[]? s_queued;
    private static string? s_queuedFolder;
    private static bool s_writing;
    private static Thread? s_writer;

    /// <summary>
    /// Saves are written on a thread of their own, so that the frame that makes one does not wait for the disk.
    /// Each is written as <see cref="Save"/> writes it, one after the other in the order they were made; a save
    /// still waiting when a newer one comes is dropped for it. <see cref="WaitForWrites"/> waits for the last one;
    /// the host calls it on quit. Off, every save is written before <see cref="Save"/> returns.
    /// </summary>
    public static bool WriteBehind { get; set; }

    private static void Post(string folder, byte[] bytes)
    {
        lock (s_writeLock)
        {
            s_queued = bytes;
            s_queuedFolder = folder;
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
            byte[] bytes;
            string folder;
            lock (s_writeLock)
            {
                while (s_queued == null)
                    Monitor.Wait(s_writeLock);
                (bytes, folder) = (s_queued, s_queuedFolder!);
                s_queued = null;
                s_writing = true;
            }
            try
            {
                Write(folder, bytes);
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
            while (s_queued != null || s_writing)
                Monitor.Wait(s_writeLock);
        }
    }
}
