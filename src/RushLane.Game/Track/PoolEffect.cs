using RushLane.Engine;

namespace RushLane.Game.Track;

/// <summary>
/// On a pooled particle effect: once every particle system of the object has finished, the object
/// deactivates itself, which hands it back to the pool for the next request.
/// </summary>
public sealed class PoolEffect : Behaviour
{
    private readonly List<ParticleSystem> _systems = new();

    public override void OnCreated() => Object.GetComponentsInChildren(_systems, includeInactive: true);

    public override void OnFrame()
    {
        foreach (var ps in _systems)
        {
            if (ps.IsAlive)
                return;
        }
        Object.SetActive(false);
    }
}
