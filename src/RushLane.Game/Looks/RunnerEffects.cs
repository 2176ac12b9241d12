using RushLane.Engine;
using RushLane.Game.Runners;

namespace RushLane.Game.Looks;

/// <summary>
/// Looks only: speed lines behind a boosted runner, a dust puff when it takes off and lands, and the level's fall
/// puff when it drops past an edge.
/// </summary>
public sealed class RunnerEffects : Behaviour
{
    /// <summary>Feet this high above the track count as airborne.</summary>
    public const float AirborneHeight = 0.3f;
    /// <summary>Feet this far below the track have gone over an edge: nothing on the track goes this low.</summary>
    public const float FallenDepth = -0.25f;

    public ParticleSystem? trail;
    public ParticleSystem? dust;

    private Runner? _runner;
    private bool _airborne, _fallen;

    public override void OnFirstFrame()
    {
        _runner = GetComponent<Runner>();
    }

    public override void OnFrame()
    {
        float y = Object.Position.Y;
        // A speed pad's boost moves the body and leaves `speed` alone, and some rivals simply run faster:
        // the lines show the boost itself.
        bool boosted = _runner != null && _runner.IsSpeedingUp && y < AirborneHeight;
        if (trail != null)
        {
            if (boosted && !trail.IsPlaying)
                trail.Play();
            else if (!boosted && trail.IsPlaying)
                trail.Stop();
        }
        if (y < FallenDepth && !_fallen)
        {
            _fallen = true;
            FallPuff.OfLevel?.Fell(Object.Position);
        }
        else if (y > FallenDepth)
            _fallen = false;
        if (y > AirborneHeight && !_airborne)
        {
            // Take-off kicks up dust too, from where the feet left the track.
            _airborne = true;
            dust?.Play();
        }
        else if (_airborne && y < 0.08f)
        {
            _airborne = false;
            dust?.Play();
        }
    }

    /// <summary>Adds the two effects under a runner's object.</summary>
    public static RunnerEffects Attach(SceneObject runner, Color colour)
    {
        var trailObject = new SceneObject("SpeedTrail");
        trailObject.SetParent(runner, keepWorldPose: false);
        trailObject.LocalPosition = new Vec3(0, 0.9f, -0.4f);
        // Pointing backwards and nearly flat: the lines stream behind the runner.
        trailObject.LocalEulerAngles = new Vec3(-80f, 0, 0);
        var trail = trailObject.AddComponent(new ParticleSystem
        {
            // Sky blue, not white: white streaks vanish against the pale track.
            color = Color.Hex("#0EA5E9").WithAlpha(0.95f),
            endColor = colour.WithAlpha(0f),
            burst = 0,
            rate = 70f,
            duration = 1f,
            loop = true,
            lifetime = 0.4f,
            speed = 6f,
            spread = 0.45f,
            size = 0.14f,
            gravity = Vec3.Zero,
            seed = 7,
        });
        var dustObject = new SceneObject("LandingDust");
        dustObject.SetParent(runner, keepWorldPose: false);
        dustObject.LocalPosition = new Vec3(0, 0.05f, 0);
        var dust = dustObject.AddComponent(new ParticleSystem
        {
            color = Color.Hex("#E7E1D4").WithAlpha(0.9f),
            endColor = Color.Hex("#E7E1D4").WithAlpha(0f),
            burst = 14,
            lifetime = 0.45f,
            speed = 1.6f,
            spread = 3f,
            size = 0.16f,
            gravity = new Vec3(0, -1f, 0),
            seed = 3,
        });
        return runner.AddComponent(new RunnerEffects { trail = trail, dust = dust });
    }
}
