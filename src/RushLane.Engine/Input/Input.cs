namespace RushLane.Engine;

/// <summary>
/// The primary pointer (first touch or left mouse button), in canvas reference coordinates
/// (1080 × 1920, origin top left, y down). The host feeds it; each frame reads one settled state.
/// </summary>
public static class Input
{
    private static bool s_fedHeld;
    private static bool s_fedPressed;
    private static bool s_fedReleased;
    private static Vec2 s_fedPosition;
    private static bool s_fedSteeringOnly;

    public static bool PointerHeld { get; private set; }
    /// <summary>The pointer went down in this frame.</summary>
    public static bool PointerDown { get; private set; }
    /// <summary>The pointer went up in this frame.</summary>
    public static bool PointerUp { get; private set; }
    public static Vec2 PointerPosition { get; private set; }
    /// <summary>
    /// The pointer is held for steering only (keys or a stick hold it, not a finger): it steers and
    /// counts as a touch, but presses no button.
    /// </summary>
    public static bool PointerSteersOnly { get; private set; }

    /// <summary>When off, only one touch is tracked (the host ignores further pointers).</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>The player's steering sensitivity: the joystick's direction is scaled by it before it is clamped to the unit disc.</summary>
    public static float DirectionScale { get; set; } = 1f;

    /// <summary>Steering from keys or a gamepad, x and y in [-1, 1]; the joystick prefers it while non-zero.</summary>
    public static Vec2 SteerOverride { get; set; }

    /// <summary>Host: the pointer's state now. A press and release between two frames both count.</summary>
    /// <param name="steeringOnly">Keys or a stick hold it; kept from the press for as long as it is held.</param>
    public static void FeedPointer(bool held, Vec2 position, bool steeringOnly = false)
    {
        if (held && !s_fedHeld)
        {
            s_fedPressed = true;
            s_fedSteeringOnly = steeringOnly;
        }
        if (!held && s_fedHeld)
            s_fedReleased = true;
        s_fedHeld = held;
        s_fedPosition = position;
    }

    /// <summary>Host: a tap (press and release) at a position, as a click or a key does.</summary>
    public static void FeedTap(Vec2 position)
    {
        // A tap while keys hold the pointer lets go first, or the tap would have no press of its own.
        if (s_fedHeld)
            FeedPointer(false, position);
        FeedPointer(true, position);
        FeedPointer(false, position);
    }

    /// <summary>What the host has fed since the last frame began: all the next frame will read.</summary>
    public static FedInput Fed => new(s_fedHeld, s_fedPressed, s_fedReleased, s_fedPosition, SteerOverride);

    /// <summary>Replaces whatever the host fed with a state read back from a recording.</summary>
    public static void Refeed(FedInput fed)
    {
        s_fedHeld = fed.Held;
        s_fedPressed = fed.Pressed;
        s_fedReleased = fed.Released;
        s_fedPosition = fed.Position;
        SteerOverride = fed.Steer;
    }

    internal static void BeginFrame()
    {
        PointerDown = s_fedPressed;
        PointerUp = s_fedReleased;
        // A tap that went down and up between frames reads as held for the frame it went down in.
        PointerHeld = s_fedHeld || (s_fedPressed && s_fedReleased);
        PointerPosition = s_fedPosition;
        PointerSteersOnly = s_fedSteeringOnly;
        s_fedPressed = false;
        s_fedReleased = false;
    }

    internal static void ResetForScene()
    {
        s_fedHeld = s_fedPressed = s_fedReleased = s_fedSteeringOnly = false;
        PointerHeld = PointerDown = PointerUp = PointerSteersOnly = false;
        SteerOverride = Vec2.Zero;
    }
}

/// <summary>The input fed for one frame: the pointer's state, whether it went down or up since the last frame, and the steering override.</summary>
public readonly record struct FedInput(bool Held, bool Pressed, bool Released, Vec2 Position, Vec2 Steer);
