/*
 * Runs a headless game and checks that what the host draws over it, the frame rate box, the pause
 * button and the console panel, does not hide the game's own interface. The test collects the
 * scene's graphics twice, once in the menu and once after a fed tap on StartButton, and compares
 * their rectangles with the host's. Collisions from both looks go into one list, so a failure
 * names them together.
 */
using RushLane.Desktop.Hosting;
using RushLane.Desktop.Platform;
using RushLane.Desktop.Rendering;
using RushLane.Engine;
using RushLane.Game.Flow;

namespace RushLane.Desktop.Tests;

/// <summary>What the host draws over the game, against the game's own screens.</summary>
public class OverlayTests
{
    [Fact]
    public void TheHostsLabelButtonAndConsoleLeaveTheMenuAndTheHudInSight()
    {
        using var dir = new TempFolder();
        var host = new HostSession(new HostOptions { Headless = true }, ContentLocator.Find(), dir.Path, useAudioDevice: false);
        host.Start();
        try
        {
            var game = host.Game!;
            var snapshot = new SceneSnapshot();
            var covered = new List<string>();
            // The console lies over the world, but not over the top row a player keeps reaching for.
            var console = HostOverlay.ConsolePanel(3);
            string[] topRow = ["SettingsButton", "LevelPanel", "PointsPanel", "RankPanel"];
            Assert.False(Overlaps(console, new Vec2(HostOverlay.HudPauseButton.X, HostOverlay.HudPauseButton.Y), new Vec2(HostOverlay.HudPauseButton.Width, HostOverlay.HudPauseButton.Height)), "the console covers the pause button");
            void Look(string screen)
            {
                snapshot.Collect(game.Scene);
                var fps = HostOverlay.FpsBox;
                foreach (var g in snapshot.Graphics)
                {
                    // Skips what a player can't see, including graphics under 5% opacity, and what
                    // has no rectangle to compare.
                    if (!g.IsActiveAndEnabled || g.color.a < 0.05f || g.Rect == null)
                        continue;
                    var (min, size) = g.Rect.Rect;
                    // Whole-screen shades lie under everything.
                    if (size.X >= Canvas.ReferenceSize.X && size.Y >= Canvas.ReferenceSize.Y)
                        continue;
                    if (Overlaps(fps, min, size))
                        covered.Add($"{screen}: the frame rate over {g.Object.name}");
                    if (topRow.Contains(g.Object.name) && Overlaps(console, min, size))
                        covered.Add($"{screen}: the console over {g.Object.name}");
                    // Tested only in play, so menu graphics may lie under the pause button's
                    // rectangle without failing.
                    if (screen == "in game" && Overlaps(HostOverlay.HudPauseButton, min, size))
                        covered.Add($"{screen}: the pause button over {g.Object.name}");
                }
            }

            // Past the menu's pop-in, where it rests.
            for (int i = 0; i < 30; i++)
                game.Frame(1f / 60f);
            Look("menu");
            var start = snapshot.Buttons.First(b => b.Object.name == "StartButton");
            var (at, sz) = start.Object.GetComponent<UIRect>()!.Rect;
            Input.FeedTap(at + sz / 2f);
            for (int i = 0; i < 30; i++)
                game.Frame(1f / 60f);
            // Without this, a tap that missed would let the second look examine the menu again and
            // pass.
            Assert.Equal(GameManager.GameState.Game, GameManager.gameState);
            Look("in game");

            Assert.True(covered.Count == 0, string.Join(", ", covered));
        }
        finally
        {
            // Runs on a failed assertion too, and before the temporary folder is disposed.
            host.Quit();
        }
    }

    /// <summary>
    /// Strict comparisons: rectangles that only share an edge, one ending at X 10 and the other
    /// starting there, do not overlap.
    /// </summary>
    private static bool Overlaps(Raylib_cs.Rectangle r, Vec2 min, Vec2 size) =>
        min.X < r.X + r.Width && min.X + size.X > r.X && min.Y < r.Y + r.Height && min.Y + size.Y > r.Y;
}
