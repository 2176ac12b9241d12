using System.Diagnostics;
using System.Text.Json;
using RushLane.Engine;
using RushLane.Game.Flow;

namespace RushLane.Desktop.Hosting;

/// <summary>
/// What the benchmarks read from a run (<c>--stats FILE</c>): each frame's time, the managed bytes it
/// allocated, the collections so far and whether a level was playing or being placed; the moment the
/// first frame of the menu was shown; the peak resident memory. Recording allocates nothing per frame.
/// </summary>
internal sealed class FrameStats
{
    [Flags]
    public enum FrameFlags : byte
    {
        None = 0,
        /// <summary>A level was being played (the game state was Game) at the end of the frame.</summary>
        InLevel = 1,
        /// <summary>A level was placed during the frame.</summary>
        PlacedLevel = 2,
    }

    public struct Frame
    {
        /// <summary>From the end of the previous frame to the end of this one.</summary>
        public float ms;
        /// <summary>The game's part: from the frame's start to the point where drawing starts (all of it headless).</summary>
        public float updateMs;
        public long bytes;
        public int collections;
        public FrameFlags flags;
        /// <summary>GPU draw calls the host issued for the frame.</summary>
        public int drawCalls;
    }

    private readonly Frame[] _frames;
    private int _count;
    private long _lastEnd;
    private long _frameStart;
    private long _updateEnd;
    private long _bytesAtStart;
    private object? _levelAtStart;

    public FrameStats(long expectedFrames) => _frames = new Frame[Math.Clamp(expectedFrames + 1, 1, 2_000_000)];

    /// <summary>Stopwatch time (CLOCK_MONOTONIC, comparable across processes) when the first game frame had been shown (headless: run).</summary>
    public long FirstFrameTimestamp { get; private set; }

    public int Count => _count;

    public void BeginFrame()
    {
        _frameStart = Stopwatch.GetTimestamp();
        if (_lastEnd == 0)
            _lastEnd = _frameStart;
        _levelAtStart = SceneController.Instance?.currentLevel;
        _updateEnd = 0;
        _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The frame is on the screen (the window's end of drawing has returned).</summary>
    public void Presented()
    {
        if (FirstFrameTimestamp == 0)
            FirstFrameTimestamp = Stopwatch.GetTimestamp();
    }

    /// <summary>The game's part of the frame is over; drawing starts.</summary>
    public void UpdateDone() => _updateEnd = Stopwatch.GetTimestamp();

    public void EndFrame()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesAtStart;
        long now = Stopwatch.GetTimestamp();
        if (FirstFrameTimestamp == 0)
            FirstFrameTimestamp = now;
        if (_count >= _frames.Length)
            return;
        var flags = FrameFlags.None;
        if (GameManager.gameState == GameManager.GameState.Game)
            flags |= FrameFlags.InLevel;
        var level = SceneController.Instance?.currentLevel;
        if (level != null && !ReferenceEquals(level, _levelAtStart))
            flags |= FrameFlags.PlacedLevel;
        long updateEnd = _updateEnd != 0 ? _updateEnd : now;
        _frames[_count++] = new Frame
        {
            ms = (float)Stopwatch.GetElapsedTime(_lastEnd, now).TotalMilliseconds,
            updateMs = (float)Stopwatch.GetElapsedTime(_frameStart, updateEnd).TotalMilliseconds,
            bytes = bytes,
            collections = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2),
            flags = flags,
            drawCalls = Rendering.DrawCalls.TakeFrame(),
        };
        _lastEnd = now;
    }

    /// <summary>Peak resident memory in kilobytes (Linux), or 0 where the system does not say.</summary>
    public static long PeakResidentKilobytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        return 0;
    }

    public bool Write(string path, string mode, double frameRate)
    {
        var frames = new Frame[_count];
        Array.Copy(_frames, frames, _count);
        var doc = new StatsFile
        {
            mode = mode,
            frameRate = frameRate,
            firstFrameTimestamp = FirstFrameTimestamp,
            timestampFrequency = Stopwatch.Frequency,
            peakResidentKilobytes = PeakResidentKilobytes(),
            ms = Array.ConvertAll(frames, f => f.ms),
            updateMs = Array.ConvertAll(frames, f => f.updateMs),
            bytes = Array.ConvertAll(frames, f => f.bytes),
            collections = Array.ConvertAll(frames, f => f.collections),
            flags = Array.ConvertAll(frames, f => (int)f.flags),
            drawCalls = Array.ConvertAll(frames, f => f.drawCalls),
        };
        try
        {
            File.WriteAllText(path, JsonSerializer.Serialize(doc, StatsJsonContext.Default.StatsFile));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{HostCommandLine.ProgramName}: --stats: cannot write '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>The file's fields; the benchmarks read them by these names.</summary>
    public sealed class StatsFile
    {
        public string mode { get; init; } = "";
        public double frameRate { get; init; }
        public long firstFrameTimestamp { get; init; }
        public long timestampFrequency { get; init; }
        public long peakResidentKilobytes { get; init; }
        public float[] ms { get; init; } = [];
        public float[] updateMs { get; init; } = [];
        public long[] bytes { get; init; } = [];
        public int[] collections { get; init; } = [];
        public int[] flags { get; init; } = [];
        public int[] drawCalls { get; init; } = [];
    }
}
