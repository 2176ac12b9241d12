using RushLane.Engine;
using static RushLane.Game.Replays.ReplayFormat;

namespace RushLane.Game.Replays;

/// <summary>Something a host did to the game between frames that input does not carry.</summary>
public readonly record struct ReplayEvent(ReplayEventKind Kind, int Argument);

public enum ReplayEventKind
{
    /// <summary>An option of the debug console ran; the argument is its index.</summary>
    ConsoleOption = 1,
}

/// <summary>
/// Writes a run as it goes: each frame's input and time step before the frame runs, and after every second of
/// game time a checkpoint of where play stands. A frame whose input did not change costs one byte.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly Stream _file;
    private readonly MemoryStream _block = new(4096);
    private readonly MemoryStream _chunk = new(4096);
    private readonly BinaryWriter _chunkWriter;
    private readonly List<ReplayEvent> _events = new();
    private long _frames;
    private long _blockFirst;
    private float _delta;
    private FedInput _last;
    private double _clock;
    private double _nextCheckpoint = 1.0;
    private bool _closed;

    private ReplayRecorder(string path, Stream file)
    {
        Path = path;
        _file = file;
        _chunkWriter = new BinaryWriter(_chunk, System.Text.Encoding.UTF8, leaveOpen: true);
    }

    public string Path { get; }
    public long Frames => _frames;
    /// <summary>Set when writing failed; recording has stopped and the file holds what was written before.</summary>
    public string? Problem { get; private set; }

    /// <summary>Creates (or replaces) the file and writes the header; an I/O fault goes to the caller.</summary>
    public static ReplayRecorder Create(string path, ReplayHeader header) =>
        Create(path, new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1), header);

    public static ReplayRecorder Create(string path, Stream file, ReplayHeader header)
    {
        var r = new ReplayRecorder(path, file);
        file.Write(Magic);
        file.WriteByte(ReplayFormat.Version);
        r.WriteChunk(HeaderChunk, header.ToBytes());
        file.Flush();
        return r;
    }

    /// <summary>Kept with the next frame recorded.</summary>
    public void Note(ReplayEvent e) => _events.Add(e);

    /// <summary>The input the frame about to run will read, and its time step.</summary>
    public void BeforeFrame(float delta, FedInput input)
    {
        if (_closed)
            return;
        if (_block.Length == 0)
        {
            _blockFirst = _frames;
            WriteVarint(_block, (ulong)_frames);
        }
        var flags = FrameFlags.None;
        if (BitConverter.SingleToInt32Bits(delta) != BitConverter.SingleToInt32Bits(_delta))
            flags |= FrameFlags.Delta;
        if (input.Held)
            flags |= FrameFlags.Held;
        if (input.Pressed)
            flags |= FrameFlags.Pressed;
        if (input.Released)
            flags |= FrameFlags.Released;
        if (!Same(input.Position, _last.Position))
            flags |= FrameFlags.Position;
        if (!Same(input.Steer, _last.Steer))
            flags |= FrameFlags.Steer;
        if (_events.Count > 0)
            flags |= FrameFlags.Events;
        _block.WriteByte((byte)flags);
        if ((flags & FrameFlags.Delta) != 0)
        {
            Span<byte> bits = stackalloc byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(bits, delta);
            _block.Write(bits);
        }
        if ((flags & FrameFlags.Position) != 0)
        {
            WriteFloatChange(_block, _last.Position.X, input.Position.X);
            WriteFloatChange(_block, _last.Position.Y, input.Position.Y);
        }
        if ((flags & FrameFlags.Steer) != 0)
        {
            WriteFloatChange(_block, _last.Steer.X, input.Steer.X);
            WriteFloatChange(_block, _last.Steer.Y, input.Steer.Y);
        }
        if ((flags & FrameFlags.Events) != 0)
        {
            WriteVarint(_block, (ulong)_events.Count);
            foreach (var e in _events)
            {
                WriteVarint(_block, (ulong)e.Kind);
                WriteVarint(_block, (ulong)(uint)e.Argument);
            }
            _events.Clear();
        }
        _delta = delta;
        _last = input;
        _frames++;
        _clock += delta;
    }

    /// <summary>True when the frame just recorded ends a second of game time: the host takes a checkpoint.</summary>
    public bool CheckpointDue => !_closed && _clock >= _nextCheckpoint;

    /// <summary>Writes the frames since the last checkpoint and this one, and hands them to the operating system (once a second, without allocating).</summary>
    public void AfterFrame(Checkpoint checkpoint)
    {
        if (_closed)
            return;
        while (_nextCheckpoint <= _clock)
            _nextCheckpoint += 1.0;
        try
        {
            FlushBlock();
            _chunk.SetLength(0);
            WriteVarint(_chunk, (ulong)(_frames - 1));
            checkpoint.WriteTo(_chunkWriter);
            _chunkWriter.Flush();
            WriteChunk(CheckpointChunk, Written(_chunk));
            _file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Stop(e);
        }
    }

    /// <summary>Writes what is pending and the end; the file then replays every frame recorded.</summary>
    public void Close()
    {
        if (_closed)
            return;
        try
        {
            FlushBlock();
            _chunk.SetLength(0);
            WriteVarint(_chunk, (ulong)_frames);
            WriteChunk(EndChunk, Written(_chunk));
            _file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem ??= $"recording to '{Path}' stopped: {e.Message}";
        }
        _closed = true;
        _file.Dispose();
    }

    public void Dispose() => Close();

    private void Stop(Exception e)
    {
        Problem = $"recording to '{Path}' stopped: {e.Message}";
        _closed = true;
        try
        {
            _file.Dispose();
        }
        catch (IOException)
        {
        }
    }

    private void FlushBlock()
    {
        if (_block.Length == 0)
            return;
        WriteChunk(FramesChunk, Written(_block));
        _block.SetLength(0);
    }

    private void WriteChunk(byte kind, ReadOnlySpan<byte> payload)
    {
        Span<byte> head = stackalloc byte[12];
        head[0] = kind;
        int n = 1 + WriteVarint(head[1..], (ulong)payload.Length);
        head[n] = HeadCheck(head[..n]);
        n++;
        Span<byte> tail = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(tail, Crc32(head[..n], payload));
        _file.Write(head[..n]);
        _file.Write(payload);
        _file.Write(tail);
    }

    private static ReadOnlySpan<byte> Written(MemoryStream s) => s.GetBuffer().AsSpan(0, (int)s.Length);

    private static bool Same(Vec2 a, Vec2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);
}
