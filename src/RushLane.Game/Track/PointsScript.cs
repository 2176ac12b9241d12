using System.Globalization;
using RushLane.Engine;
using RushLane.Game.Platform;
using RushLane.Game.Presentation;
using RushLane.Game.Runners;
using RushLane.Game.Screens;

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
        if (other.tag == "Player" && _flying == null)
            _flying = StartRoutine(CoinsToPlayer(Object, flySpeed, other));
        if (other.tag == "Enemy" && _flying == null)
            _flying = StartRoutine(CoinsToEnemy(Object, flySpeed, other));
    }

    private IEnumerator<Wait> CoinsToPlayer(SceneObject coin, float speed, Collider other)
    {
        while (PlayerController.Instance.Exists())
        {
            var target = PlayerController.Instance!.Object.Position;
            if (Vec3.DistanceSquared(coin.Position, target) <= ArrivalSqr)
            {
                AddPoints(other);
                yield break;
            }
            coin.Position = MathUtil.MoveTowards(coin.Position, target, speed * 2.5f * GameTime.PhysicsStepTime);
            yield return Wait.NextPhysicsStep;
        }
    }

    private IEnumerator<Wait> CoinsToEnemy(SceneObject coin, float speed, Collider other)
    {
        while (other.Exists())
        {
            var target = other.Object.Position;
            if (Vec3.DistanceSquared(coin.Position, target) <= ArrivalSqr)
            {
                AddPoints(other);
                yield break;
            }
            coin.Position = MathUtil.MoveTowards(coin.Position, target, speed * 2.5f * GameTime.PhysicsStepTime);
            yield return Wait.NextPhysicsStep;
        }
    }

    private void AddPoints(Collider target)
    {
        helpImage?.Object.SetActive(true);
        if (meshRenderer != null)
            meshRenderer.enabled = false;
        ChangeText();
        if (target.tag == "Player")
        {
            UIManager.Instance?.Vibrate(HapticKind.MediumImpact);
            SoundManager.Instance?.PlayBonusPop(Object);
            PlayerController.Instance?.ChangePoints(value);
        }
        else
        {
            var rival = target.Object.GetComponent<EnemyController>();
            if (rival != null)
                rival.points += value;
        }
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
