/*
 * Tests saving with WriteBehind on, where the bytes are written while the test carries on.
 * GatedDisk wraps a SimulatedDisk and holds or fails the write of the main file's temporary, so a
 * test decides when a save gets through. Open installs that disk and turns write-behind on; the
 * tests then save, call WaitForWrites and read the result back. A closed gate must be set before
 * WaitForWrites, or both sides would wait on each other.
 */
using System.Text;
using RushLane.Engine;

namespace RushLane.Engine.Tests;

/// <summary>Saves written behind the frame: in order, the newest winning, a failure tried again, a quit waiting for the last.</summary>
public sealed class PreferencesWriterTests : IDisposable
{
    private const string Dir = "/sim";

    /// <summary>A disk whose writes of the main file's temporary wait at a gate, and that can refuse one write.</summary>
    private sealed class GatedDisk(IFileSystem inner) : IFileSystem, IDisposable
    {
        public void Dispose()
        {
            gate.Dispose();
            arrived.Dispose();
        }

        /// <summary>
        /// Starts open, so writes pass straight through until a test resets it.
        /// </summary>
        public readonly ManualResetEventSlim gate = new(true);
        public readonly ManualResetEventSlim arrived = new(false);
        public readonly List<string> written = new();
        /// <summary>
        /// How many of the coming gated writes are to throw; each failure lowers it by one.
        /// </summary>
        public int failures;

        public bool FileExists(string path) => inner.FileExists(path);
        public bool DirectoryExists(string path) => inner.DirectoryExists(path);
        public byte[] ReadFile(string path, long maxBytes) => inner.ReadFile(path, maxBytes);
        public void CreateDirectory(string path) => inner.CreateDirectory(path);
        public void Rename(string source, string destination) => inner.Rename(source, destination);
        public void Delete(string path) => inner.Delete(path);

        public void WriteDurably(string path, ReadOnlySpan<byte> bytes)
        {
            // The backup's temporary ends in ".bak.tmp" and does not match, so it passes ungated.
            if (path.EndsWith(Preferences.FileName + ".tmp", StringComparison.Ordinal))
            {
                arrived.Set();
                gate.Wait();
                if (failures > 0)
                {
                    failures--;
                    throw new IOException("disk full");
                }
                // Reached after the failure check, so a refused write leaves no entry.
                lock (written)
                    written.Add(Encoding.UTF8.GetString(bytes));
            }
            inner.WriteDurably(path, bytes);
        }
    }

    public void Dispose()
    {
        // Waits first, so that no write is still running when the disk is swapped.
        Preferences.WaitForWrites();
        Preferences.WriteBehind = false;
        Preferences.FileSystem = RealFileSystem.Instance;
        Preferences.Open(null);
        Log.Sink = null;
    }

    private static GatedDisk Open()
    {
        var disk = new GatedDisk(new SimulatedDisk());
        Preferences.FileSystem = disk;
        Preferences.Open(Dir);
        Preferences.WriteBehind = true;
        return disk;
    }

    [Fact]
    public void SavesMadeWhileOneIsWrittenEndWithTheNewestOnDiskAndNoneOlderAfterIt()
    {
        using var disk = Open();
        disk.gate.Reset();
        Preferences.SetInt("Level", 1);
        Preferences.Save();
        // The writer holds the first save's bytes while the next ones are made: they must not show through.
        Assert.True(disk.arrived.Wait(TimeSpan.FromSeconds(10)));
        for (int level = 2; level <= 5; level++)
        {
            Preferences.SetInt("Level", level);
            Preferences.Save();
        }
        disk.gate.Set();
        Preferences.WaitForWrites();

        // With a single key, the text after the first colon is the number plus closing characters,
        // which Trim removes.
        var levels = disk.written.Select(w => int.Parse(w.Split(':')[1].Trim(' ', '\n', '\r', '}'))).ToList();
        // Levels 2 to 4 were overtaken while the gate was shut.
        Assert.Equal([1, 5], levels);
        Preferences.WriteBehind = false;
        Preferences.Open(Dir);
        Assert.Equal(5, Preferences.GetInt("Level"));
    }

    [Fact]
    public void AFailedWriteIsTriedAgainAtTheNextFlush()
    {
        var warnings = new List<string>();
        Log.Sink = (_, line) =>
        {
            // The sink may be called from the writer's side, so the list is locked.
            lock (warnings)
                warnings.Add(line);
        };
        using var disk = Open();
        disk.failures = 1;
        Preferences.SetInt("Points", 7);
        Preferences.Save();
        Preferences.WaitForWrites();
        Assert.True(Preferences.IsDirty);
        Assert.Contains(warnings, w => w.Contains("disk full"));

        // No value is set in between: the flag left by the failed write must be enough to bring
        // the retry.
        Preferences.FlushIfDirty();
        Preferences.WaitForWrites();
        Assert.False(Preferences.IsDirty);
        Preferences.WriteBehind = false;
        Preferences.Open(Dir);
        Assert.Equal(7, Preferences.GetInt("Points"));
    }
}
