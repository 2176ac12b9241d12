namespace RushLane.Desktop.Controls;

/// <summary>
/// One button's state for a frame, from its polled state and the presses and releases seen since the
/// last frame. Polling alone keeps only the state at poll time, so a press and release that both fall
/// between two polls (a quick click, a touchpad tap) would be neither; here they become the next frame's
/// pressed and released flags.
/// </summary>
internal sealed class EdgeLatch
{
    private bool _sawPress, _sawRelease;

    public bool Down { get; private set; }
    public bool Pressed { get; private set; }
    public bool Released { get; private set; }
    /// <summary>Went down and came up again between two frames: seen only through the latch.</summary>
    public bool Tapped => Pressed && Released && !Down;

    /// <summary>An edge as it happened, between frames.</summary>
    public void Edge(bool down)
    {
        if (down)
            _sawPress = true;
        else
            _sawRelease = true;
    }

    /// <summary>Settles this frame's flags.</summary>
    public void Frame(bool polledDown)
    {
        Pressed = _sawPress || (polledDown && !Down);
        Released = _sawRelease || (!polledDown && Down);
        // Released and pressed again between frames: the press wins, the button is down.
        if (_sawRelease && _sawPress && polledDown && Down)
            Pressed = Released = true;
        Down = polledDown;
        _sawPress = _sawRelease = false;
    }

    public void Reset()
    {
        _sawPress = _sawRelease = false;
        Down = Pressed = Released = false;
    }
}
