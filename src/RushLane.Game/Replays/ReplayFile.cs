using RushLane.Engine;
using static RushLane.Game.Replays.ReplayFormat;

namespace RushLane.Game.Replays;

/// <summary>One recorded frame: its time step, the input it read and what the host did before it.</summary>
public readonly record struct ReplayFrame(float Delta, FedInput Input, ReplayEvent[]? Events);

/// <summary>A recording cannot be played here; the message says why in the player's terms.</summary>
public sealed class ReplayRefusedException(string message) : Exception(message);

/// <summary>
/// A recording read back: the header, every whole frame and the checkpoints. A file cut short or damaged part
/// way keeps the frames before the fault, and <see cref="Problem"/> says what happened.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>Larger files are refused: an hour of play records to well under a megabyte.</summary>
    public const long MaxBytes = 256L << 20;

    public ReplayHeader Header { get; private init; } = new();
    public List<ReplayFrame> Frames { get; } = new();
    /// <summary>By the index of the frame after which it was taken.</summary>
    public Dictionary<long, Checkpoint> Checkpoints { get; } = new();
    /// <summary>Null for a complete recording; otherwise how it ends early.</summary>
    public string? Problem { get; private set; }

    /// <summary>Reads a recording; a file that is not one, or whose header is unreadable, is refused.</summary>
    public static ReplayFile Read(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                throw new ReplayRefusedException($"--replay: '{path}' does not exist.");
            if (info.Length > MaxBytes)
                throw new ReplayRefusedException($"--replay: '{path}' is larger than any recording ({info.Length} bytes).");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayRefusedException($"--replay: cannot read '{path}': {e.Message}");
        }
        return Parse(path, bytes);
    }

    public static ReplayFile Parse(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < Magic.Length + 1 || !data[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayRefusedException($"--replay: '{name}' is not a RushLane recording.");
        byte format = data[Magic.Length];
        if (format != ReplayFormat.Version)
            throw new ReplayRefusedException($"--replay: '{name}' is a recording in format {format}; this game reads format {ReplayFormat.Version}.");
        int at = Magic.Length + 1;
        var first = ReadChunk(data, ref at, out byte kind, out var payload);
        if (first != ChunkRead.Whole || kind != HeaderChunk || ReplayHeader.FromBytes(payload) is not { } header)
            throw new ReplayRefusedException($"--replay: '{name}': the recording's header is damaged.");

        var file = new ReplayFile { Header = header };
        var decoder = new Decoder(file);
        while (true)
        {
            var read = ReadChunk(data, ref at, out kind, out payload);
            if (read == ChunkRead.None)
            {
                file.Problem = $"the recording has no end (the game stopped before closing it); replayed all {file.Frames.Count} frames it holds";
                return file;
            }
            if (read == ChunkRead.Cut)
            {
                // The bytes of a chunk cut short are sound as far as they go; its whole frames still play.
                if (kind == FramesChunk)
                    decoder.Decode(payload, partial: true);
                file.Problem = $"the recording is cut short; replayed up to frame {file.Frames.Count}, its last whole frame";
                return file;
            }
            bool ok = read == ChunkRead.Whole && kind switch
            {
                FramesChunk => decoder.Decode(payload, partial: false),
                CheckpointChunk => file.AddCheckpoint(payload),
                EndChunk => true,
                _ => false,
            };
            if (!ok)
            {
                file.Problem = $"the recording is damaged after frame {file.Frames.Count}; replayed up to there, its last whole frame";
                return file;
            }
            if (kind == EndChunk)
            {
                int p = 0;
                if (!TryReadVarint(payload, ref p, out ulong count) || count != (ulong)file.Frames.Count)
                    file.Problem = $"the recording is damaged: it ends saying {count} frames but holds {file.Frames.Count}; replayed those";
                return file;
            }
        }
    }

    private bool AddCheckpoint(ReadOnlySpan<byte> payload)
    {
        int at = 0;
        if (!TryReadVarint(payload, ref at, out ulong frame) || frame >= (ulong)Frames.Count)
            return false;
        var c = Checkpoint.FromBytes(payload[at..]);
        if (c == null)
            return false;
        Checkpoints[(long)frame] = c;
        return true;
    }

    private enum ChunkRead { Whole, None, Cut, Bad }

    private static ChunkRead ReadChunk(ReadOnlySpan<byte> data, ref int at, out byte kind, out ReadOnlySpan<byte> payload)
    {
        kind = 0;
        payload = default;
        if (at >= data.Length)
            return ChunkRead.None;
        int start = at;
        kind = data[at++];
        if (!TryReadVarint(data, ref at, out ulong length))
            return at >= data.Length ? ChunkRead.Cut : ChunkRead.Bad;
        if (at >= data.Length)
            return ChunkRead.Cut;
        if (data[at] != HeadCheck(data[start..at]) || length > MaxChunk)
            return ChunkRead.Bad;
        at++;
        long end = at + (long)length;
        if (end + 4 > data.Length)
        {
            payload = data[at..(int)Math.Min(end, data.Length)];
            return ChunkRead.Cut;
        }
        payload = data[at..(int)end];
        uint crc = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data[(int)end..(int)(end + 4)]);
        at = (int)end + 4;
        return Crc32(data[start..(int)end]) == crc ? ChunkRead.Whole : ChunkRead.Bad;
    }

    /// <summary>Undoes the recorder's change coding; its state runs on from one frames chunk to the next.</summary>
    private sealed class Decoder(ReplayFile file)
    {
        private float _delta;
        private FedInput _last;

        public bool Decode(ReadOnlySpan<byte> payload, bool partial)
        {
            int at = 0;
            if (!TryReadVarint(payload, ref at, out ulong firstFrame))
                return partial;
            if (firstFrame != (ulong)file.Frames.Count)
                return false;
            while (at < payload.Length)
            {
                // A frame is taken only once all its bytes have been read.
                if (!TryFrame(payload, ref at, out var frame))
                    return partial;
                file.Frames.Add(frame);
            }
            return true;
        }

        private bool TryFrame(ReadOnlySpan<byte> p, ref int at, out ReplayFrame frame)
        {
            frame = default;
            var flags = (FrameFlags)p[at++];
            float delta = _delta;
            if ((flags & FrameFlags.Delta) != 0)
            {
                if (at + 4 > p.Length)
                    return false;
                delta = System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(p[at..(at + 4)]);
                at += 4;
            }
            var pos = _last.Position;
            if ((flags & FrameFlags.Position) != 0 &&
                !(TryReadFloatChange(p, ref at, pos.X, out pos.X) && TryReadFloatChange(p, ref at, pos.Y, out pos.Y)))
                return false;
            var steer = _last.Steer;
            if ((flags & FrameFlags.Steer) != 0 &&
                !(TryReadFloatChange(p, ref at, steer.X, out steer.X) && TryReadFloatChange(p, ref at, steer.Y, out steer.Y)))
                return false;
            ReplayEvent[]? events = null;
            if ((flags & FrameFlags.Events) != 0)
            {
                if (!TryReadVarint(p, ref at, out ulong n) || n > 64)
                    return false;
                events = new ReplayEvent[n];
                for (ulong i = 0; i < n; i++)
                {
                    if (!TryReadVarint(p, ref at, out ulong kind) || !TryReadVarint(p, ref at, out ulong arg))
                        return false;
                    events[i] = new ReplayEvent((ReplayEventKind)kind, (int)(uint)arg);
                }
            }
            var input = new FedInput((flags & FrameFlags.Held) != 0, (flags & FrameFlags.Pressed) != 0, (flags & FrameFlags.Released) != 0, pos, steer);
            frame = new ReplayFrame(delta, input, events);
            _delta = delta;
            _last = input;
            return true;
        }
    }
}
