using RushLane.Engine;

namespace RushLane.Game.Analytics;

public sealed partial class OutboxAnalyticsClient
{
    private readonly object _writeLock = new();
    private List<string> _queued = new();
    private List<string> _taken = new();
    private List<string>? _failed;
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
            if (_failed != null)
            {
                _buffer.InsertRange(0, _failed);
                _failed = null;
                if (_buffer.Count > MaxBuffered)
                    _buffer.RemoveRange(0, _buffer.Count - MaxBuffered);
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
            lock (_writeLock)
            {
                while (_queued.Count == 0)
                    Monitor.Wait(_writeLock);
                (_taken, _queued) = (_queued, _taken);
                _writing = true;
            }
            bool written;
            try
            {
                written = Append(_taken);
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
                    _failed ??= new List<string>();
                    _failed.AddRange(_taken);
                    _failed.AddRange(_queued);
                    _queued.Clear();
                }
                _taken.Clear();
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
