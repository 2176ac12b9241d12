namespace RushLane.Game.Runners;

/// <summary>Numbers shared by the timed movement effects of both kinds of runner.</summary>
public static class Effects
{
    /// <summary>An effect's length, in whole units, is stretched by this factor into metres.</summary>
    public const float LengthStretch = 1.24f;

    /// <summary>
    /// A push-back whose backward speed has fallen below this has brought its runner to rest short of
    /// its distance (runner speed at least twice the force); it ends there instead of never.
    /// </summary>
    public const float RestSpeed = 0.1f;

    /// <summary>The extra forward speed at the take-off of a jump.</summary>
    public const float JumpTakeOffSpeed = 4f;
}
