using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Runners;

namespace RushLane.Game.Screens;

/// <summary>The overlay of the boss fight: the boss's health as a bar and the tap-to-shoot hint; it goes when the boss dies.</summary>
public sealed class BossScreen : UIScreen
{
    public Label? tapToShoot;
    public Image? bossHealth;

    protected override void RestoreFrom(Component built, TreeMap map)
    {
        base.RestoreFrom(built, map);
        var b = (BossScreen)built;
        tapToShoot = map.Of(b.tapToShoot);
        bossHealth = map.Of(b.bossHealth);
    }

    public override void OnActivated() => StartRoutine(ShowClue());

    public IEnumerator<Wait> ShowClue()
    {
        var boss = SceneController.Instance?.currentLevel?.BossFight?.boss;
        while (boss.Exists() && boss!.alive)
        {
            if (bossHealth != null)
                bossHealth.fillAmount = (float)boss.points / boss.startPoints;
            yield return Wait.EndOfFrame;
            if (!PlayerController.showTapToShoot)
            {
                yield return Wait.Seconds(0.5f);
                if (tapToShoot != null)
                {
                    // Cleared for good: a change of language must not bring the hint back.
                    if (tapToShoot.GetComponent<Text.LocalText>() is { } local)
                        local.key = "";
                    tapToShoot.text = "";
                }
            }
        }
        Object.Destroy();
    }
}
