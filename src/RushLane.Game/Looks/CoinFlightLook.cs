using RushLane.Engine;
using RushLane.Game.Runners;

namespace RushLane.Game.Looks;

/// <summary>
/// Looks only: when the player's points rise, a coin flies from the runner (low in the middle of the
/// chase camera's view) into the HUD's counter, which pulses as it lands. It reads the points and moves
/// only its own UI.
/// </summary>
public sealed class CoinFlightLook : Behaviour
{
    public const float FlightSeconds = 0.45f;
    public const float PulseSeconds = 0.18f;

    public UIRect[] coins = [];
    /// <summary>The counter's panel: pulsed by its size.</summary>
    public UIRect? counter;
    /// <summary>Where the flight starts and ends, in canvas units from the screen's top left.</summary>
    public Vec2 from = new(540, 1240), to = new(900, 110);

    private float[] _age = [];
    private int _lastPoints = int.MinValue, _next;
    private float _pulse;
    private Vec2 _counterSize;

    protected override bool CanRestore => true;

    protected override void RestoreFrom(Component built, TreeMap map)
    {
        var b = (CoinFlightLook)built;
        coins = map.Array(b.coins, coins);
        counter = map.Of(b.counter);
        from = b.from;
        to = b.to;
        _age = b._age;
        _lastPoints = b._lastPoints;
        _next = b._next;
        _pulse = b._pulse;
        _counterSize = b._counterSize;
    }

    public override void OnFirstFrame()
    {
        _age = new float[coins.Length];
        Array.Fill(_age, FlightSeconds);
        _counterSize = counter?.size ?? Vec2.Zero;
        foreach (var c in coins)
            c.Object.SetActive(false);
    }

    public override void OnActivated() => _lastPoints = int.MinValue;

    public override void OnFrame()
    {
        float dt = GameTime.FrameTime;
        var player = PlayerController.Instance;
        int points = player.Exists() ? player!.points : 0;
        if (_lastPoints != int.MinValue && points > _lastPoints && coins.Length > 0)
        {
            _age[_next] = 0f;
            coins[_next].Object.SetActive(true);
            _next = (_next + 1) % coins.Length;
        }
        _lastPoints = points;
        for (int i = 0; i < coins.Length; i++)
        {
            if (_age[i] >= FlightSeconds)
                continue;
            _age[i] += dt;
            float t = MathF.Min(1f, _age[i] / FlightSeconds);
            if (t >= 1f)
            {
                coins[i].Object.SetActive(false);
                _pulse = PulseSeconds;
                continue;
            }
            // Eased in, on an arc that bows toward the screen's middle.
            float e = t * t * (3f - 2f * t);
            var p = Vec2.Lerp(from, to, e) + new Vec2(-160f, -120f) * (4f * e * (1f - e));
            coins[i].offset = p;
            float s = 1f - 0.35f * e;
            coins[i].size = new Vec2(72f, 72f) * s;
        }
        if (counter != null)
        {
            _pulse = MathF.Max(0f, _pulse - dt);
            float k = 1f + 0.14f * MathF.Sin(MathF.PI * _pulse / PulseSeconds);
            counter.size = _counterSize * k;
        }
    }

    /// <summary>Builds the flight's coins under a full-screen node; they fly to <paramref name="counter"/>.</summary>
    public static CoinFlightLook Build(SceneObject parent, UIRect counter)
    {
        var layer = UiKit.Fill(parent, "CoinFlight");
        var coins = new UIRect[6];
        for (int i = 0; i < coins.Length; i++)
        {
            var c = UiKit.Node(layer, "Coin", Vec2.Zero, Vec2.Zero, new Vec2(72, 72));
            c.AddComponent(new Image { color = Palette.Coin, cornerRadius = 36f });
            UiKit.Panel(c, "Shine", UiKit.Centre, new Vec2(-10, -10), new Vec2(22, 22), Color.White.WithAlpha(0.7f), 11f);
            coins[i] = c.GetComponent<UIRect>()!;
        }
        return layer.AddComponent(new CoinFlightLook { coins = coins, counter = counter });
    }
}
