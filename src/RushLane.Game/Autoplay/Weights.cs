namespace RushLane.Game.Autoplay;

/// <summary>
/// What the plan counts a cell as: positive is avoided, negative wanted. A fall outweighs everything, a
/// shove over an edge nearly so, a damaging pad a few metres of detour, a coin a little steering.
/// </summary>
internal static class Weights
{
    /// <summary>A cell off the ground, and more per metre further off, so that a line out of a fall takes the short way.</summary>
    public const float Falling = 5000f;
    public const float FallingPerMetre = 100f;
    /// <summary>At the very edge; it fades to nothing at the safety distance.</summary>
    public const float AtTheEdge = 100f;
    /// <summary>Wanted per metre of room beyond the safety distance, up to <see cref="RoomCounted"/>.</summary>
    public const float Room = 1.5f;
    public const float RoomCounted = 1f;

    /// <summary>Per cell the line shifts sideways from one row to the next: of equal lines, the straighter.</summary>
    public const float Steering = 0.02f;
    /// <summary>Two lines within this are equal: the one that steers less is taken.</summary>
    public const float Tie = 1e-4f;
    /// <summary>On the rim of a jump pad's trigger it may or may not fire: a line that counts on either is a gamble.</summary>
    public const float JumpRim = 60f;
    /// <summary>Per metre off a jump pad's centre line: near the centre the pad is met for sure.</summary>
    public const float JumpOffCentre = 4f;
    /// <summary>Per cell a landing lies aside of the take-off.</summary>
    public const float LandingAside = 0.01f;

    /// <summary>A coin: wanted by <see cref="Coin"/> plus its value over <see cref="CoinValuePer"/>; a negative one costs <see cref="NegativeCoin"/> more.</summary>
    public const float Coin = 8f;
    public const float CoinValuePer = 5f;
    public const float NegativeCoin = 40f;
    public const float DamagePad = 45f;
    public const float PushBackPad = 90f;
    /// <summary>A points pad: wanted by <see cref="PointsPad"/> plus its points over <see cref="PadPointsPer"/>.</summary>
    public const float PointsPad = 15f;
    public const float PadPointsPer = 10f;
    /// <summary>Sooner in the arena is a better place on the podium.</summary>
    public const float SpeedPad = 6f;
    /// <summary>Any other pad not yet popped: a small reward for the pop.</summary>
    public const float OtherPad = 4f;

    /// <summary>A shove by a rival that would leave the track, at full likelihood.</summary>
    public const float Shoved = 600f;
    /// <summary>A touch by a rival that leaves the runner on the track.</summary>
    public const float RivalTouch = 3f;
}
