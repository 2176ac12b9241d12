using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Runners;
using RushLane.Game.Text;

namespace RushLane.Game.Looks;

/// <summary>
/// The HUD's race bar: every runner as a dot between start and finish, and the player's place in the race
/// as it stands. It reads the runners' positions and writes only its own UI; the rules' place is the
/// arena's order of arrival and is not this.
/// </summary>
public sealed class RaceProgressLook : Behaviour
{
    public const int MaxRivals = 8;

    /// <summary>The bar the dots run along; dots are its children, anchored at its left end.</summary>
    public UIRect? bar;
    public UIRect? playerDot;
    public UIRect[] rivalDots = [];
    public Label? rank;
    public SceneObject? rankPanel;

    private Level? _level;
    private readonly float[] _rivalZ = new float[MaxRivals];
    private int _lastRank = -1;

    // The places as the language in use writes them, read again when it changes; one copy for every bar, as the HUD is built again at every race.
    private static string[] s_places = [];
    private static string? s_placesText;
    private int _placesVersion = -1;

    protected override bool CanRestore => !_listening;

    protected override void RestoreFrom(Component built, TreeMap map)
    {
        var b = (RaceProgressLook)built;
        _listening = b._listening;
        bar = map.Of(b.bar);
        playerDot = map.Of(b.playerDot);
        rivalDots = map.Array(b.rivalDots, rivalDots);
        rank = map.Of(b.rank);
        rankPanel = map.Of(b.rankPanel);
        _level = b._level;
        b._rivalZ.CopyTo(_rivalZ, 0);
        _lastRank = b._lastRank;
        _placesVersion = b._placesVersion;
    }

    /// <summary>Share of the way from start to finish, 0 to 1.</summary>
    public static float Fraction(float startZ, float finishZ, float z) =>
        finishZ - startZ <= 1e-3f ? 0f : Math.Clamp((z - startZ) / (finishZ - startZ), 0f, 1f);

    /// <summary>1 plus the number of rivals ahead of the player; a tie is not ahead.</summary>
    public static int Rank(float playerZ, ReadOnlySpan<float> rivalZ)
    {
        int ahead = 0;
        foreach (float z in rivalZ)
        {
            if (z > playerZ)
                ahead++;
        }
        return ahead + 1;
    }

    public override void OnFrame()
    {
        var level = SceneController.Instance?.currentLevel;
        var player = PlayerController.Instance;
        var finish = level?.FinishPosition();
        // Only while racing: the boss fight has its own bar in this place.
        if (GameManager.gameState != GameManager.GameState.Game || level == null || !player.Exists() || finish == null || level.startPoint == null || bar == null)
        {
            SetVisible(false);
            return;
        }
        if (!ReferenceEquals(level, _level))
        {
            _level = level;
            Colour(level);
        }
        SetVisible(true);
        float startZ = level.startPoint.Position.Z, finishZ = finish.Value.Z, width = bar.size.X;
        int rivals = 0;
        for (int i = 0; i < rivalDots.Length; i++)
        {
            var rival = i < level.enemies.Count ? level.enemies[i] : null;
            bool shown = rival.Exists() && rival!.Object.ActiveInHierarchy;
            rivalDots[i].Object.SetActive(shown);
            if (!shown)
                continue;
            float z = rival!.Object.Position.Z;
            _rivalZ[rivals++] = z;
            rivalDots[i].offset = new Vec2(Fraction(startZ, finishZ, z) * width, 0);
        }
        float pz = player!.Object.Position.Z;
        if (playerDot != null)
            playerDot.offset = new Vec2(Fraction(startZ, finishZ, pz) * width, 0);
        int place = Rank(pz, _rivalZ.AsSpan(0, rivals));
        if (place != _lastRank || _placesVersion != Texts.Version)
        {
            _lastRank = place;
            ShowPlace();
        }
    }

    private void ShowPlace()
    {
        if (rank == null || _lastRank < 1)
            return;
        var text = Texts.Get("race.places");
        if (!ReferenceEquals(text, s_placesText))
        {
            s_places = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            s_placesText = text;
        }
        _placesVersion = Texts.Version;
        var places = s_places;
        rank.text = places.Length > 0 ? places[Math.Min(_lastRank, places.Length) - 1] : _lastRank.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public override void OnActivated()
    {
        if (!_listening)
            s_followers.Add(this);
        _listening = true;
    }

    private static readonly LanguageFollowers<RaceProgressLook> s_followers = new(static b => b.ShowPlace(), 2);

    public override void OnDeactivated() => StopListening();

    public override void OnDestroyed() => StopListening();

    private void StopListening()
    {
        if (_listening)
            s_followers.Remove(this);
        _listening = false;
    }

    private bool _listening;

    private void Colour(Level level)
    {
        for (int i = 0; i < rivalDots.Length && i < level.enemies.Count; i++)
        {
            var marker = level.enemies[i].Exists() ? level.enemies[i].Object.Find("Identifier")?.GetComponent<SpriteRenderer>() : null;
            var image = rivalDots[i].Object.GetComponent<Image>();
            if (marker != null && image != null)
                image.color = marker.color.WithAlpha(1f);
        }
    }

    private void SetVisible(bool visible)
    {
        if (bar != null && bar.Object.ActiveSelf != visible)
            bar.Object.SetActive(visible);
        if (rankPanel != null && rankPanel.ActiveSelf != visible)
            rankPanel.SetActive(visible);
    }

    /// <summary>Builds the bar under the HUD's top row: a rank badge on the left, the track with a finish flag, and the dots.</summary>
    public static RaceProgressLook Build(SceneObject parent)
    {
        var race = UiKit.Node(parent, "Race", UiKit.Top, new Vec2(0, 235), new Vec2(1000, 90));
        var rankPanel = UiKit.Panel(race, "RankPanel", new Vec2(0f, 0.5f), new Vec2(80, 0), new Vec2(150, 84), Palette.Panel, 42f).Object;
        var rank = UiKit.Text(rankPanel, "Rank", "1st", 52f, UiKit.Centre, Vec2.Zero, bold: true, width: 150f);
        // The row's right end stays clear: a host with a pointer puts its pause button there.
        var track = UiKit.Panel(race, "Bar", UiKit.Centre, new Vec2(40, 0), new Vec2(640, 18), Palette.Panel, 9f);
        var flag = UiKit.Node(track.Object, "Finish", new Vec2(1f, 0.5f), new Vec2(14, 0), new Vec2(34, 34));
        flag.AddComponent(new Image { color = Color.White, cornerRadius = 6f });
        foreach (var (x, y) in new[] { (-8.5f, -8.5f), (8.5f, 8.5f) })
            UiKit.Panel(flag, "Check", UiKit.Centre, new Vec2(x, y), new Vec2(17, 17), Color.Hex("#111827"), 2f);
        var rivals = new UIRect[MaxRivals];
        for (int i = 0; i < rivals.Length; i++)
        {
            var dot = UiKit.Node(track.Object, "Rival", new Vec2(0f, 0.5f), Vec2.Zero, new Vec2(34, 34));
            dot.AddComponent(new Image { color = Palette.Rivals[i % Palette.Rivals.Length], cornerRadius = 17f });
            rivals[i] = dot.GetComponent<UIRect>()!;
            dot.SetActive(false);
        }
        // The player's dot last, so it is drawn over the rivals': larger, with a white ring.
        var player = UiKit.Node(track.Object, "Player", new Vec2(0f, 0.5f), Vec2.Zero, new Vec2(50, 50));
        player.AddComponent(new Image { color = Color.White, cornerRadius = 25f });
        UiKit.Panel(player, "Core", UiKit.Centre, Vec2.Zero, new Vec2(36, 36), Palette.Player, 18f);
        return race.AddComponent(new RaceProgressLook
        {
            bar = track.Object.GetComponent<UIRect>(),
            playerDot = player.GetComponent<UIRect>(),
            rivalDots = rivals,
            rank = rank,
            rankPanel = rankPanel,
        });
    }
}
