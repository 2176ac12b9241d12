using System.Buffers;

namespace RushLane.Game.Analytics;

/// <summary>
/// Outbox lines, each ended by a newline, as the bytes they are appended with. The storage is kept and grows
/// to the largest batch, so that events are buffered and handed over without an allocation each.
/// </summary>
internal sealed class EventLines : IBufferWriter<byte>
{
    private byte[] _bytes = new byte[1024];
    private int _length;
    // Where each line ends, past its newline.
    private int[] _ends = new int[16];
    private int _count;

    public int Count => _count;
    public int Length => _length;
    public ReadOnlySpan<byte> Bytes => _bytes.AsSpan(0, _length);

    public void Advance(int count)
    {
        if ((uint)count > (uint)(_bytes.Length - _length))
            throw new ArgumentOutOfRangeException(nameof(count));
        _length += count;
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Reserve(Math.Max(sizeHint, 1));
        return _bytes.AsMemory(_length);
    }

    public Span<byte> GetSpan(int sizeHint = 0) => GetMemory(sizeHint).Span;

    /// <summary>Ends the line written since the last one.</summary>
    public void EndLine()
    {
        Reserve(1);
        _bytes[_length++] = (byte)'\n';
        if (_count == _ends.Length)
            Array.Resize(ref _ends, _count * 2);
        _ends[_count++] = _length;
    }

    /// <summary>Drops what was written since the last whole line.</summary>
    public void CutToLastLine() => _length = _count == 0 ? 0 : _ends[_count - 1];

    public void AddRange(EventLines other)
    {
        Reserve(other._length);
        other.Bytes.CopyTo(_bytes.AsSpan(_length));
        if (_ends.Length < _count + other._count)
            Array.Resize(ref _ends, Math.Max(_count + other._count, _ends.Length * 2));
        for (int i = 0; i < other._count; i++)
            _ends[_count + i] = _length + other._ends[i];
        _length += other._length;
        _count += other._count;
    }

    public void DropOldest(int lines)
    {
        if (lines <= 0)
            return;
        if (lines >= _count)
        {
            Clear();
            return;
        }
        int cut = _ends[lines - 1];
        _bytes.AsSpan(cut, _length - cut).CopyTo(_bytes);
        _length -= cut;
        _count -= lines;
        for (int i = 0; i < _count; i++)
            _ends[i] = _ends[i + lines] - cut;
    }

    public void Clear()
    {
        _length = 0;
        _count = 0;
    }

    private void Reserve(int more)
    {
        if (_bytes.Length - _length < more)
            Array.Resize(ref _bytes, Math.Max(_length + more, _bytes.Length * 2));
    }
}
