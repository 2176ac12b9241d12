/*
 * Plays short mouse scripts against HudPause and compares what it reports frame by frame. Each
 * frame follows the same order: button edges go into an EdgeLatch, Frame closes them with the
 * polled state, and Update then reads the latch together with the mouse position.
 */
using System.Numerics;
using RushLane.Desktop.Controls;
using RushLane.Desktop.Rendering;

namespace RushLane.Desktop.Tests;

public class HudPauseTests
{
    /// <summary>
    /// One mouse step a frame, on the button or off it: "down", "up", "tap" (both between two frames) or
    /// "move"; per frame the expected outcome: P pauses, m the button has the mouse, - neither.
    /// </summary>
    [Theory]
    [InlineData("down on, up on", "mP")]
    [InlineData("tap on", "P")]
    [InlineData("down on, move off, up off", "mm-")]
    [InlineData("down off, move on, up on", "-mm")]
    [InlineData("move on, move off", "m-")]
    [InlineData("down on, move off, move on, up on", "mmmP")]
    public void APressLetGoOnTheButtonPauses(string steps, string expected)
    {
        var button = HostOverlay.HudPauseButton;
        var on = new Vector2(button.X + button.Width / 2f, button.Y + button.Height / 2f);
        var off = new Vector2(540, 1200);
        var mouse = new EdgeLatch();
        var pause = new HudPause();
        bool held = false;
        var seen = "";
        foreach (var step in steps.Split(", "))
        {
            var (what, where) = (step.Split(' ')[0], step.Split(' ')[1] == "on" ? on : off);
            switch (what)
            {
                case "down": mouse.Edge(true); held = true; break;
                case "up": mouse.Edge(false); held = false; break;
                // A tap leaves held as it was, so the poll sees nothing and the latch's two edges
                // alone carry the click.
                case "tap": mouse.Edge(true); mouse.Edge(false); break;
            }
            mouse.Frame(held);
            bool paused = pause.Update(mouse, where, shown: true);
            // A pause wins over holding the mouse. In "down on, move off, up off" the press keeps
            // the mouse while off the button (m, m), but letting go outside gives - and no pause.
            seen += paused ? "P" : pause.HasMouse ? "m" : "-";
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void OutsideALevelTheButtonTakesNothing()
    {
        var button = HostOverlay.HudPauseButton;
        var on = new Vector2(button.X + 10, button.Y + 10);
        var mouse = new EdgeLatch();
        var pause = new HudPause();
        // The same click inside one frame gives P above when shown is true.
        mouse.Edge(true);
        mouse.Edge(false);
        mouse.Frame(false);
        Assert.False(pause.Update(mouse, on, shown: false));
        Assert.False(pause.HasMouse);
    }
}
