using RushLane.Engine;

namespace RushLane.Game.Analytics;

public sealed partial class OutboxAnalyticsClient
{
    // The hand-over: under the lock the main thread copies its buffer into the queued lines and the writer swaps
    // the queued lines with the ones it writes, which it then reads outside the lock. The main thread never
    // touches the lines being written, so it never changes bytes the writer is reading; lines that failed are
    // handed back through the failed ones, under the lock too. All of them are kept, and grow to the largest batch.
    private readonly object _writeLock = new();
    private EventLines _queued = new();
    private EventLines _taken = new();
    private EventLines _failed = new();
    private bool _writing;
    private Thread? _writer;

    /// <summary>
    /// "Send now" hands the events to a thread of its own, which appends them in the order they were sent, so that
    /// the frame does not wait for the disk. Events it could not write come back to the buffer at the next send,
    /// ahead of newer ones, and nothing newer is written before them. <see cref="WaitForWrites"/> waits for it.
    /// </summary>
    public bool WriteBehind { get; set; }

    private void SendBehind()
    {
        lock (_writeLock)
        {
            if (_failed.Count > 0)
            {
                _failed.AddRange(_buffer);
                (_buffer, _failed) = (_failed, _buffer);
                _failed.Clear();
                _buffer.DropOldest(_buffer.Count - MaxBuffered);
            }
            if (_buffer.Count == 0)
                return;
            _queued.AddRange(_buffer);
            _buffer.Clear();
            if (_writer == null)
            {
                _writer = new Thread(WriteLoop) { IsBackground = true, Name = "analytics writer" };
                _writer.Start();
            }
            Monitor.PulseAll(_writeLock);
        }
    }

    private void WriteLoop()
    {
        while (true)
        {
            EventLines taken;
            lock (_writeLock)
            {
                while (_queued.Count == 0)
                    Monitor.Wait(_writeLock);
                (_taken, _queued) = (_queued, _taken);
                taken = _taken;
                _writing = true;
            }
            bool written;
            try
            {
                written = Append(taken);
            }
            catch (Exception e)
            {
                written = false;
                Log.Error($"Could not write analytics: {e.Message}");
            }
            lock (_writeLock)
            {
                if (!written)
                {
                    // Back to the buffer, with whatever came since, so that the outbox stays in order.
                    _failed.AddRange(taken);
                    _failed.AddRange(_queued);
                    _queued.Clear();
                }
                taken.Clear();
                _writing = false;
                Monitor.PulseAll(_writeLock);
            }
        }
    }

    /// <summary>Returns once every event sent so far is written, or back in the buffer for the next try.</summary>
    public void WaitForWrites()
    {
        lock (_writeLock)
        {
            while (_queued.Count > 0 || _writing)
                Monitor.Wait(_writeLock);
        }
    }
}
