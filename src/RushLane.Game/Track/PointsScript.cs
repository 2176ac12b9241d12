using System.Globalization;
using RushLane.Engine;
using RushLane.Game.Presentation;
using RushLane.Game.Runners;

namespace RushLane.Game.Track;

/// <summary>A points pickup: the first runner to touch it pulls it in and is credited on arrival.</summary>
public sealed class PointsScript : Behaviour
{
    /// <summary>Squared distance (m²) at which the flying pickup has reached its runner.</summary>
    public const float ArrivalSqr = 0.1f;
    public const float DisableDelay = 0.5f;

    public int value = 10;
    public SpriteRenderer? helpImage;
    public WorldLabel? text;
    public MeshRenderer? meshRenderer;
    public SceneObject? textTr;
    /// <summary>The pickup flies at flySpeed × 2.5 m/s.</summary>
    public float flySpeed = 7f;
    public Routine? _flying;
    public SceneObject? cameraTransform;
    // The "+N" label is made once per pickup, when it is placed, not when it is collected.
    private string? _label;
    private int _labelValue;
    private int _labelVersion;

    public override void OnCreated()
    {
        cameraTransform = Scene?.MainCamera?.Object;
        helpImage ??= GetComponent<SpriteRenderer>();
        _labelValue = value;
        _labelVersion = Text.Texts.Version;
        _label = Text.Texts.Format("pickup.points", value);
    }

    public override void OnTriggerEntered(Collider other)
    {
        if (_flying == null && Runner.Of(other) is { } runner)
            _flying = StartRoutine(FlyTo(runner));
    }

    private IEnumerator<Wait> FlyTo(Runner runner)
    {
        while (runner.Exists())
        {
            var target = runner.Object.Position;
            if (Vec3.DistanceSquared(Object.Position, target) <= ArrivalSqr)
            {
                AddPoints(runner);
                yield break;
            }
            Object.Position = MathUtil.MoveTowards(Object.Position, target, flySpeed * 2.5f * GameTime.PhysicsStepTime);
            yield return Wait.NextPhysicsStep;
        }
    }

    private void AddPoints(Runner runner)
    {
        helpImage?.Object.SetActive(true);
        if (meshRenderer != null)
            meshRenderer.enabled = false;
        ChangeText();
        RunnerRules.FeelPickup(runner);
        if (RunnerRules.Heard(runner))
            SoundManager.Instance?.PlayBonusPop(Object);
        RunnerRules.Pay(runner, value);
    }

    public void ChangeText()
    {
        Object.SetActive(true);
        if (helpImage != null)
        {
            var s = helpImage.Object.LocalScale;
            helpImage.Object.LocalScale = new Vec3(-s.X, s.Y, s.Z);
        }
        // The level is placed before the camera exists, so the camera may still be unknown here.
        if (!cameraTransform.Exists())
            cameraTransform = Scene?.MainCamera?.Object;
        if (textTr.Exists() && cameraTransform.Exists())
            textTr!.Rotation = MathUtil.LookRotation(textTr.Position - cameraTransform!.Position, MathUtil.Up);
        if (text != null)
        {
            if (_label == null || _labelValue != value || _labelVersion != Text.Texts.Version)
            {
                _labelValue = value;
                _labelVersion = Text.Texts.Version;
                _label = Text.Texts.Format("pickup.points", value);
            }
            text.text = _label;
        }
        Invoke(nameof(DisableObject), DisableDelay);
    }

    public void DisableObject() => Object.SetActive(false);
}
