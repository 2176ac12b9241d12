/*
 * Two trigger volumes end a run: one loses it, the other wins it. Each tells who came in by the
 * collider's tag, changes the GameManager state, and then shows the matching window if there is a
 * UIManager.
 */
using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Runners;
using RushLane.Game.Screens;

namespace RushLane.Game.Track;

/// <summary>A pit, or the space beside the track: rivals drop out, the player loses once per life.</summary>
public sealed class DeathZone : Behaviour
{
    public override void OnTriggerEntered(Collider other)
    {
        if (other.tag == "Enemy")
            other.Object.SetActive(false);
        var player = PlayerController.Instance;
        if (other.tag == "Player" && player.Exists() && !player!.isDead)
        {
            // Set before the rest, so a second zone or another collider of the player finds it
            // true and the loss is not played twice.
            player.isDead = true;
            GameManager.ChangeState(GameManager.GameState.Lose);
            UIManager.Instance?.ShowWindow(EUIType.GameOverScreen);
            if (player.skinnedMeshRenderer != null)
                player.skinnedMeshRenderer.enabled = false;
            if (player.gunSMR != null)
                player.gunSMR.enabled = false;
            if (player.playerRigidbody.Exists())
            {
                // The hidden body stays in the scene, so gravity and forces are switched off to
                // keep it from falling on.
                player.playerRigidbody!.useGravity = false;
                player.playerRigidbody.isKinematic = true;
            }
        }
    }
}

/// <summary>The finish line of a track without an arena.</summary>
public sealed class FinishTrigger : Behaviour
{
    public override void OnTriggerEntered(Collider other)
    {
        if (other.tag != "Player")
            return;
        GameManager.ChangeState(GameManager.GameState.Win);
        UIManager.Instance?.ShowWindow(EUIType.WinScreen);
    }
}
