using System.Numerics;
using RushLane.Desktop.Rendering;
using RushLane.Game.Flow;

namespace RushLane.Desktop.Controls;

/// <summary>
/// The HUD's pause button, for a player on the mouse: a press let go on it pauses, one dragged off first
/// does nothing, as with the game's buttons. While it has the mouse, the game must not see the press.
/// </summary>
internal sealed class HudPause
{
    private bool _pressed;

    /// <summary>Shown while a level plays: the race, the boss fight, the climb.</summary>
    public static bool Shown => GameManager.gameState is GameManager.GameState.Game or GameManager.GameState.BossFight or GameManager.GameState.Reward;

    /// <summary>True while the button has the mouse (over it, or pressed on it and still held).</summary>
    public bool HasMouse { get; private set; }

    /// <summary>Reads this frame's mouse; true when it asks for the pause.</summary>
    public bool Update(EdgeLatch mouse, Vector2 canvas, bool shown)
    {
        bool over = shown && HostOverlay.OnHudPause(canvas);
        if (mouse.Pressed)
            _pressed = over;
        bool pause = false;
        if (mouse.Released && _pressed)
        {
            _pressed = false;
            pause = over;
        }
        HasMouse = over || _pressed;
        return pause;
    }

    public void Reset() => _pressed = HasMouse = false;

    public void Draw(Viewport vp, Vector2 canvas, EdgeLatch mouse, bool paused)
    {
        bool over = HostOverlay.OnHudPause(canvas);
        HostOverlay.DrawHudPause(vp, over && !paused, over && _pressed && mouse.Down);
    }
}
