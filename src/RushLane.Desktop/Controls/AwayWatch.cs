namespace RushLane.Desktop.Controls;

/// <summary>
/// Tells when the player has left the window: its focus went, it is minimised, or a frame took so long
/// that the window must have been hidden meanwhile. Some window systems hold a hidden window's frames in
/// the buffer swap and then hand over the focus loss and its return together, so the focus alone never
/// shows it.
/// </summary>
internal sealed class AwayWatch(bool focused)
{
    /// <summary>A gap between frames at least this long (seconds) counts as the player having been away.</summary>
    public const double StallSeconds = 1.0;
    /// <summary>The first frames compile and load: a slow one among them is no sign of anything.</summary>
    public const int SettlingFrames = 30;

    private bool _wasFocused = focused;
    private double _lastFrameAt = double.NaN;
    private int _frames;

    /// <summary>Once a frame, with the window's state and a wall clock in seconds.</summary>
    public bool Left(bool focused, bool minimized, double now)
    {
        bool stalled = _frames >= SettlingFrames && now - _lastFrameAt >= StallSeconds;
        bool left = (_wasFocused && !focused) || minimized || stalled;
        _wasFocused = focused;
        _lastFrameAt = now;
        _frames++;
        return left;
    }
}
