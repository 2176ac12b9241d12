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
    public void The_frame_rate_label_covers_nothing_of_the_menu_or_the_hud()
    {
        using var dir = new TempFolder();
        var host = new HostSession(new HostOptions { Headless = true }, ContentLocator.Find(), dir.Path, useAudioDevice: false);
        host.Start();
        try
        {
            var game = host.Game!;
            var snapshot = new SceneSnapshot();
            var covered = new List<string>();
            void Look(string screen)
            {
                snapshot.Collect(game.Scene);
                var fps = HostOverlay.FpsBox;
                foreach (var g in snapshot.Graphics)
                {
                    if (!g.IsActiveAndEnabled || g.color.a < 0.05f || g.Rect == null)
                        continue;
                    var (min, size) = g.Rect.Rect;
                    // Whole-screen shades lie under everything.
                    if (size.X >= Canvas.ReferenceSize.X && size.Y >= Canvas.ReferenceSize.Y)
                        continue;
                    if (min.X < fps.X + fps.Width && min.X + size.X > fps.X && min.Y < fps.Y + fps.Height && min.Y + size.Y > fps.Y)
                        covered.Add($"{screen}: {g.Object.name}");
                }
            }

            game.Frame(1f / 60f);
            Look("menu");
            var start = snapshot.Buttons.First(b => b.Object.name == "StartButton");
            var (at, sz) = start.Object.GetComponent<UIRect>()!.Rect;
            Input.FeedTap(at + sz / 2f);
            for (int i = 0; i < 30; i++)
                game.Frame(1f / 60f);
            Assert.Equal(GameManager.GameState.Game, GameManager.gameState);
            Look("in game");

            Assert.True(covered.Count == 0, "the frame-rate label covers " + string.Join(", ", covered));
        }
        finally
        {
            host.Quit();
        }
    }
}
