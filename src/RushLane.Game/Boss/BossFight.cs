using RushLane.Engine;

namespace RushLane.Game.Boss;

/// <summary>The boss-arena director of a level.</summary>
public sealed partial class BossFight : Behaviour
{
}
