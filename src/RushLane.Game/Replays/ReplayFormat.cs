namespace RushLane.Game.Replays;

/// <summary>
/// A recording is the magic and format byte, then chunks: a kind byte, a varint length, a check byte of those two,
/// the payload and a CRC-32 of it all. The header chunk holds what the run started from, each frames chunk about a second of input,
/// each checkpoint chunk where play stood after its frame, and the end chunk the frame count. A chunk is
/// written whole, so a crash loses at most the second being recorded.
/// </summary>
internal static class ReplayFormat
{
    public static ReadOnlySpan<byte> Magic => "RLRP"u8;
    public const byte Version = 1;

    public const byte HeaderChunk = (byte)'H';
    public const byte FramesChunk = (byte)'F';
    public const byte CheckpointChunk = (byte)'C';
    public const byte EndChunk = (byte)'E';

    /// <summary>No real chunk comes near this; a larger length is damage.</summary>
    public const int MaxChunk = 16 << 20;

    [Flags]
    public enum FrameFlags : byte
    {
        None = 0,
        Delta = 1,
        Held = 2,
        Pressed = 4,
        Released = 8,
        Position = 16,
        Steer = 32,
        Events = 64,
        Checkpoint = 128,
    }

    public static void WriteVarint(Stream s, ulong v)
    {
        while (v >= 0x80)
        {
            s.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        s.WriteByte((byte)v);
    }

    /// <summary>Writes into <paramref name="into"/> and returns the bytes used (at most 10).</summary>
    public static int WriteVarint(Span<byte> into, ulong v)
    {
        int n = 0;
        while (v >= 0x80)
        {
            into[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        into[n++] = (byte)v;
        return n;
    }

    /// <summary>False when the bytes run out or the number is too long (damage).</summary>
    public static bool TryReadVarint(ReadOnlySpan<byte> data, ref int at, out ulong v)
    {
        v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (at >= data.Length)
                return false;
            byte b = data[at++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
                return true;
        }
        return false;
    }

    // Floats travel as the difference of their bit patterns from the last value: a mouse moving a little, or a
    // stick easing, changes only the low bits, which a zigzag varint keeps to a byte or two.
    public static void WriteFloatChange(Stream s, float previous, float now)
    {
        long d = (long)BitConverter.SingleToInt32Bits(now) - BitConverter.SingleToInt32Bits(previous);
        WriteVarint(s, (ulong)((d << 1) ^ (d >> 63)));
    }

    public static bool TryReadFloatChange(ReadOnlySpan<byte> data, ref int at, float previous, out float now)
    {
        now = previous;
        if (!TryReadVarint(data, ref at, out ulong z))
            return false;
        long d = (long)(z >> 1) ^ -(long)(z & 1);
        long bits = BitConverter.SingleToInt32Bits(previous) + d;
        if (bits is < int.MinValue or > int.MaxValue)
            return false;
        now = BitConverter.Int32BitsToSingle((int)bits);
        return true;
    }

    private static readonly uint[] s_crc = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Guards a chunk's kind and length on their own: a damaged length that points past the end of the file would
    /// otherwise read as a file cut short, and the bytes after it as frames.
    /// </summary>
    public static byte HeadCheck(ReadOnlySpan<byte> head) => (byte)(Crc32(head) ^ 0x5A);

    public static uint Crc32(ReadOnlySpan<byte> data) => Crc32(data, []);

    /// <summary>The CRC-32 of <paramref name="first"/> followed by <paramref name="second"/>.</summary>
    public static uint Crc32(ReadOnlySpan<byte> first, ReadOnlySpan<byte> second)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in first)
            c = s_crc[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (byte b in second)
            c = s_crc[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
