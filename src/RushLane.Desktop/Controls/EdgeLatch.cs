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
    private bool? _lastEdge;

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
        _lastEdge = down;
    }

    /// <summary>Settles this frame's flags.</summary>
    /// <param name="polledDown">The state at the last poll; an edge seen since is newer (the poll may lag it by a frame).</param>
    public void Frame(bool polledDown)
    {
        bool down = _lastEdge ?? polledDown;
        Pressed = _sawPress || (down && !Down);
        Released = _sawRelease || (!down && Down);
        Down = down;
        _sawPress = _sawRelease = false;
        _lastEdge = null;
    }

    public void Reset()
    {
        _sawPress = _sawRelease = false;
        _lastEdge = null;
        Down = Pressed = Released = false;
    }
}
