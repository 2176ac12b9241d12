/*
 * Checks that cutting the power at any step of a preferences save leaves either the old values or
 * the new ones, not a mix. SimulatedDisk stands in for the real file system and turns each durable
 * write, rename and delete into logged operations. The test saves once, takes a snapshot, records
 * a second save, then replays each prefix of that log onto the snapshot and loads the result.
 * Preferences and Log are static, so the test class puts them back in Dispose.
 */
using RushLane.Engine;

namespace RushLane.Engine.Tests;

/// <summary>
/// A disk that remembers each write, flush and rename; after a "power loss" at any point only flushed data
/// and completed renames survive: a file written but not yet flushed is found empty.
/// </summary>
internal sealed class SimulatedDisk : IFileSystem
{
    private abstract record Op;
    private sealed record Write(string path, byte[] bytes) : Op;
    private sealed record Flush(string path) : Op;
    private sealed record Move(string source, string destination) : Op;
    private sealed record Remove(string path) : Op;

    /// <summary>
    /// Pending is null once flushed; until then reads see the pending bytes, while a crash leaves
    /// the durable ones.
    /// </summary>
    private readonly Dictionary<string, (byte[] durable, byte[]? pending)> _files = new();
    private readonly List<Op> _log = new();
    public bool recording;

    public int OpCount => _log.Count;

    public void Seed(string path, byte[] bytes) => _files[path] = (bytes, null);

    private void Apply(Op op)
    {
        switch (op)
        {
            case Write w:
                // Opening for writing truncates at once; the new bytes are only safe once flushed.
                _files[w.path] = ([], w.bytes);
                break;
            // A flush with nothing pending matches no case and changes nothing, yet it is still
            // logged and counts as a crash point.
            case Flush fl when _files.TryGetValue(fl.path, out var g) && g.pending != null:
                _files[fl.path] = (g.pending, null);
                break;
            case Move m:
                var moved = _files[m.source];
                _files.Remove(m.source);
                _files[m.destination] = moved;
                break;
            case Remove r:
                _files.Remove(r.path);
                break;
        }
        if (recording)
            _log.Add(op);
    }

    /// <summary>The disk as it would be found after losing power once the first <paramref name="ops"/> operations were done.</summary>
    public SimulatedDisk CrashedAfter(int ops, Dictionary<string, (byte[] durable, byte[]? pending)> before)
    {
        // The copy has recording off, so replaying leaves this log as it was. Arrays can be shared
        // between the disks because Apply replaces entries and does not alter bytes in place.
        var d = new SimulatedDisk();
        foreach (var kv in before)
            d._files[kv.Key] = kv.Value;
        for (int i = 0; i < ops; i++)
            d.Apply(_log[i]);
        foreach (var key in d._files.Keys.ToList())
            d._files[key] = (d._files[key].durable, null);
        return d;
    }

    public Dictionary<string, (byte[] durable, byte[]? pending)> Snapshot() => new(_files);

    private byte[] Current(string path) => _files.TryGetValue(path, out var f) ? f.pending ?? f.durable : throw new FileNotFoundException(path);

    public bool FileExists(string path) => _files.ContainsKey(path);
    public bool DirectoryExists(string path) => _files.Keys.Any(k => k.StartsWith(path + "/", StringComparison.Ordinal));
    public byte[] ReadFile(string path, long maxBytes) => Current(path).Length <= maxBytes ? Current(path) : throw new InvalidDataException("too large");
    public void CreateDirectory(string path) { }

    public void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        Apply(new Write(path, bytes.ToArray()));
        Apply(new Flush(path));
    }

    public void Rename(string source, string destination) => Apply(new Move(source, destination));
    public void Delete(string path) => Apply(new Remove(path));
}

public sealed class PowerLossTests : IDisposable
{
    private const string Dir = "/sim";

    public void Dispose()
    {
        Preferences.WaitForWrites();
        Preferences.WriteBehind = false;
        Preferences.FileSystem = RealFileSystem.Instance;
        Preferences.Open(null);
        Log.Sink = null;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryPrefixOfASaveLoadsTheOldOrTheNewValues(bool writeBehind)
    {
        Preferences.WriteBehind = writeBehind;
        var disk = new SimulatedDisk();
        Preferences.FileSystem = disk;
        Preferences.Open(Dir);
        Preferences.SetInt("Level", 1);
        Preferences.SetInt("Points", 10);
        Preferences.Save();
        Preferences.WaitForWrites();
        // Taken after the wait, so that a write still running behind the frame cannot be missing
        // from the starting state or slip into the log.
        var before = disk.Snapshot();

        disk.recording = true;
        Preferences.SetInt("Level", 2);
        Preferences.SetInt("Points", 20);
        Preferences.Save();
        Preferences.WaitForWrites();
        Preferences.WriteBehind = false;
        Log.Sink = (_, _) => { };

        int neither = 0;
        // Runs from 0, nothing of the second save done, up to and including OpCount, all of it
        // done.
        for (int k = 0; k <= disk.OpCount; k++)
        {
            Preferences.FileSystem = disk.CrashedAfter(k, before);
            Preferences.Open(Dir);
            var state = (Preferences.GetInt("Level"), Preferences.GetInt("Points"));
            // A half-applied pair such as (1, 20) counts as neither, and so does (0, 0) from a
            // lost file.
            if (state != (1, 10) && state != (2, 20))
                neither++;
        }
        Assert.Equal(0, neither);
        // Guards against a loop that proves nothing: a durable write logs two operations and a
        // rename one.
        Assert.True(disk.OpCount >= 6);
    }
}
