/*
 * Checks how PlayerAnimator turns a requested animState into animator triggers, and how its jump
 * float follows the jump routine. Both tests build a GameHarness, run one short frame, set the
 * game state by hand, then write animState and call PlayAnimation directly. The outcome is read
 * from the triggers the animator recorded, from the request left behind and from the log.
 */
using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Presentation;
using RushLane.Game.Runners;
using RushLane.Game.Tests.Support;

namespace RushLane.Game.Tests;

public class AnimationTests
{
    /// <summary>
    /// Columns are the game state, the request, the triggers fired and the request left afterwards.
    /// In MainMenu and Lose the request stays pending, while in Game, BossFight and Reward it is
    /// used up and reset to None. Push and SpeedUp are used up without a trigger, and the undefined
    /// value 12 is neither fired nor cleared.
    /// </summary>
    public static TheoryData<GameManager.GameState, PlayerAnimator.AnimState, string[], PlayerAnimator.AnimState> RequestCases => new()
    {
        { GameManager.GameState.MainMenu, PlayerAnimator.AnimState.Run, [], PlayerAnimator.AnimState.Run },
        { GameManager.GameState.Lose, PlayerAnimator.AnimState.Dance, [], PlayerAnimator.AnimState.Dance },
        { GameManager.GameState.Game, PlayerAnimator.AnimState.Run, ["run"], PlayerAnimator.AnimState.None },
        { GameManager.GameState.Game, PlayerAnimator.AnimState.Idle, ["stop"], PlayerAnimator.AnimState.None },
        { GameManager.GameState.BossFight, PlayerAnimator.AnimState.TakeGun, ["boss"], PlayerAnimator.AnimState.None },
        { GameManager.GameState.BossFight, PlayerAnimator.AnimState.Shoot, ["shot"], PlayerAnimator.AnimState.None },
        { GameManager.GameState.Reward, PlayerAnimator.AnimState.HideGun, ["finish"], PlayerAnimator.AnimState.None },
        { GameManager.GameState.Reward, PlayerAnimator.AnimState.Dance, ["dance"], PlayerAnimator.AnimState.None },
        { GameManager.GameState.Game, PlayerAnimator.AnimState.Dodge, ["dodge"], PlayerAnimator.AnimState.None },
        { GameManager.GameState.Game, PlayerAnimator.AnimState.Push, [], PlayerAnimator.AnimState.None },
        { GameManager.GameState.Game, PlayerAnimator.AnimState.SpeedUp, [], PlayerAnimator.AnimState.None },
        { GameManager.GameState.Game, (PlayerAnimator.AnimState)12, [], (PlayerAnimator.AnimState)12 },
    };

    [Theory]
    [MemberData(nameof(RequestCases))]
    public void RequestsTakeEffectOnlyInPlay(GameManager.GameState state, PlayerAnimator.AnimState request, string[] fired, PlayerAnimator.AnimState left)
    {
        using var h = new GameHarness();
        h.Frame(0.001f);
        var pa = h.Player.PlayerAnimator!;
        // Drops triggers from the first frame, so that only this request is counted.
        pa.animator!.ClearRecord();
        h.SetState(state);
        h.log.Clear();
        pa.animState = request;
        pa.PlayAnimation();
        Assert.Equal(fired, pa.animator.FiredTriggers);
        Assert.Equal(left, pa.animState);
        // Only an Idle request that took effect logs STOP.
        Assert.Equal(request == PlayerAnimator.AnimState.Idle && fired.Length > 0, h.InfoLines.Contains("STOP"));
        // A second call without a new request fires nothing more.
        pa.PlayAnimation();
        Assert.Equal(fired.Length, pa.animator.FiredTriggers.Count);
    }

    [Fact]
    public void JumpFloatStaysUpWhileTheJumpRuns()
    {
        using var h = new GameHarness();
        h.Frame(0.001f);
        h.SetState(GameManager.GameState.Game);
        var pa = h.Player.PlayerAnimator!;
        var anim = pa.animator!;
        pa.animState = PlayerAnimator.AnimState.Jump;
        pa.PlayAnimation();
        // With no jump routine running, the Jump request leaves the float at 0.
        Assert.Equal(0f, anim.GetFloat("jump"));

        // The routine never ends by itself, so the float can only fall when the test sets
        // jumpInProgress to null, one frame before the last check.
        pa.jumpInProgress = h.Player.StartRoutine(Forever());
        pa.animState = PlayerAnimator.AnimState.Jump;
        pa.PlayAnimation();
        h.Frames(5);
        Assert.Equal(5f, anim.GetFloat("jump"));
        pa.jumpInProgress = null;
        h.Frame(0.02f);
        Assert.Equal(0f, anim.GetFloat("jump"));

        static IEnumerator<Wait> Forever()
        {
            while (true)
                yield return Wait.NextPhysicsStep;
        }
    }
}
