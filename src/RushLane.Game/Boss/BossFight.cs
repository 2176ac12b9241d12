using System.Globalization;
using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Looks;
using RushLane.Game.Presentation;
using RushLane.Game.Runners;
using RushLane.Game.Screens;
using RushLane.Game.Track;

namespace RushLane.Game.Boss;

/// <summary>
/// The boss-arena director of a level: picks the boss, hands out battle spots in order of arrival, sends
/// everybody to the podium when the boss dies, ranks the runners, raises the pedestals and wins the level.
/// </summary>
public sealed partial class BossFight : Behaviour
{
    /// <summary>Pedestals rise this fast, in metres per second.</summary>
    public const float PedestalSpeed = 2f;
    public const int ConfettiCount = 15;

    public BossController? boss;
    public List<SceneObject> rewardPoints = new();
    public SceneObject? rewardCamera;
    public List<BossController> bosses = new();
    public List<SceneObject> fightPoints = new();
    public SceneObject? cameraTarget;
    /// <summary>Exactly five; an entry is cleared once its pedestal has risen to its height.</summary>
    public List<SceneObject?> pedestals = new();
    public List<WorldLabel> pedestalsMultipliers = new();
    // Sized when the arena is placed: the rivals join it one by one as they arrive.
    public readonly List<EnemyController> _enemies = new(Content.ArenaLayout.Spots);
    public int _currentPoint;

    public override void OnFirstFrame() => ChooseBoss();

    public void ChooseBoss()
    {
        var used = SceneController.Instance?.usedBosses;
        int n = bosses.Count;
        if (used == null || n == 0)
            return;
        int a = Rng.Range(0, n);
        // The used list is shared by every arena: clear it once this arena has no unused index left, whatever
        // other arenas put into it (comparing its length alone can leave every index taken and never end the draw).
        bool allUsed = true;
        for (int i = 0; i < n && allUsed; i++)
            allUsed = used.Contains(i);
        if (allUsed)
            used.Clear();
        while (used.Contains(a))
            a = Rng.Range(0, n);
        used.Add(a);
        boss = bosses[a];
        boss.Object.SetActive(true);
    }

    public SceneObject MovePlayerToBattlePoint()
    {
        var player = PlayerController.Instance!;
        player.place = _currentPoint;
        if (_enemies.Count == 0)
            boss?.Fight();
        if (cameraTarget != null)
            CameraFollow.Instance?.ActivateCustomCamera(cameraTarget);
        return fightPoints[0];
    }

    public SceneObject MoveEnemyToBattlePoint(EnemyController enemyController)
    {
        if (_enemies.Count == 0 && GameManager.gameState != GameManager.GameState.BossFight)
            boss?.Fight();
        _enemies.Add(enemyController);
        _currentPoint += 1;
        return fightPoints[_currentPoint];
    }

    public void ActivateBossFight() => boss?.Fight();

    public void MoveToReward()
    {
        foreach (var e in _enemies)
            e.TakeBackGun();
        if (GameManager.gameState == GameManager.GameState.BossFight)
        {
            GameManager.ChangeState(GameManager.GameState.Reward);
            PlayerController.Instance?.StartMoveToPoint(rewardPoints[0]);
            if (rewardCamera != null)
                CameraFollow.Instance?.ActivateCustomCamera(rewardCamera);
        }
        for (int i = 0; i < _enemies.Count; i++)
        {
            var e = _enemies[i];
            e.isFightingBoss = false;
            e.won = true;
            e.StartMoveToPoint(rewardPoints[i + 1]);
        }
    }

    /// <summary>Ranks by order of arrival: the first runner in gets "X5", the fifth "X1"; points play no part.</summary>
    public void CalculateWinners()
    {
        var player = PlayerController.Instance!;
        var order = new List<int> { 1, 2, 3, 4 };
        order.Insert(player.place, 0);
        order.Reverse();
        int counter = 1;
        foreach (int v in order)
        {
            Text.LocalText.Show(pedestalsMultipliers[v], "pedestal.multiplier", counter);
            if (v == 0)
                player.multiplyier = counter;
            pedestals[v]?.GetComponent<PedestalLook>()?.ShowRank(counter);
            counter++;
        }
        StartRoutine(MovePedestals(order));
    }

    /// <summary>Entry i of <paramref name="points"/> is the pedestal of the runner ranked 5 − i.</summary>
    public IEnumerator<Wait> MovePedestals(List<int> points)
    {
        var idx = points;
        yield return Wait.Seconds(1f);
        var player = PlayerController.Instance;
        ShowMarker(player, new Color(0f, 108f / 255f, 1f, 1f));
        float startHeight = pedestals[idx[4]]!.Position.Y;
        while (true)
        {
            if (pedestals[idx[4]]!.Position.Y >= startHeight + 5.5f)
                yield break;
            for (int i = 0; i < 5; i++)
            {
                var p = pedestals[idx[i]];
                if (p != null && p.Position.Y > startHeight + i + 1.3f)
                    pedestals[idx[i]] = null;
            }
            for (int j = 0; j < pedestals.Count; j++)
            {
                var p = pedestals[j];
                if (p != null && idx.Contains(j))
                    p.Position += p.UpAxis * (PedestalSpeed * GameTime.PhysicsStepTime);
            }
            yield return Wait.NextPhysicsStep;
            if (pedestals[idx[4]] == null)
                break;
        }
        SpawnConfetties(ConfettiCount);
        yield return Wait.Seconds(1.5f);
        GameManager.ChangeState(GameManager.GameState.Win);
        UIManager.Instance?.ShowWindow(EUIType.WinScreen);
        player?.identifier?.SetActive(false);
    }

    private void ShowMarker(PlayerController? player, Color color)
    {
        if (player == null || !player.identifier.Exists())
            return;
        var marker = player.identifier!;
        marker.SetActive(true);
        var cam = Scene?.MainCamera;
        if (cam != null)
            marker.LookAt(2f * marker.Position - cam.Object.Position);
        if (player.idSprite != null)
            player.idSprite.color = color;
        if (player.idText != null)
            player.idText.color = color;
    }

    public void SpawnConfetties(int count) => StartRoutine(IEConfetties(count));

    public static IEnumerator<Wait> IEConfetties(int count)
    {
        for (int k = 0; k < count; k++)
        {
            float dx = Rng.Range(-10f, 10f);
            float dz = Rng.Range(-10f, 0f);
            var player = PlayerController.Instance;
            if (player.Exists() && Pool.Instance.Exists())
                Pool.Instance!.TakeFromPool("confetti", player!.Object.Position + new Vec3(dx, 0f, dz));
            yield return Wait.Seconds(0.1f);
        }
    }
}
