/*
 * Draws widgets into a real window and checks the commands that reach a DrawList, not pixels.
 * While the static DrawList.Recording points at a list, drawing adds its commands there; both
 * tests clear the list before each step and reset Recording in a finally block. The button test
 * builds a small scene per case, feeds it pointer positions frame by frame and compares the last
 * frame's rectangles. The icon test calls Widgets.Icon directly, without a scene.
 */
using System.Numerics;
using Raylib_cs;
using RushLane.Desktop.Platform;
using RushLane.Desktop.Rendering;
using RushLane.Engine;
using RushLane.Game.Looks;
using EColor = RushLane.Engine.Color;
using Image = RushLane.Engine.Image;

namespace RushLane.Desktop.Tests;

/// <summary>What the UI drawer issues for buttons and icons, read from the draw list.</summary>
public class WidgetDrawingTests
{
    private static readonly EColor Face = EColor.Hex("#22C55E");
    /// <summary>
    /// Canvas units: the button spans y 900 to 1040, so 970 is over it and 1500 is below it.
    /// </summary>
    private static readonly Vector2 On = new(540, 970), Off = new(540, 1500);

    /// <summary>
    /// A button's face stands on its lip and goes down onto it only while the pointer holds it over the button
    /// (dragged off, a release would not click, so it comes back up); a drawing shift moves it without the lip
    /// of the press changing.
    /// </summary>
    [DisplayFact]
    public void AButtonFaceGoesDownOnlyWhileHeldOverItAndMovesWithItsDrawingShift()
    {
        using var window = TestWindow.Open(540, 960, "RushLane widget test");
        try
        {
            using var view = new SceneView(ContentLocator.Find());
            var vp = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // Expected positions are window pixels: at 540 by 960 the scale is 0.5, so canvas y
            // 900 becomes 450.
            float top = vp.ToWindow(new Vector2(0, 900)).Y, lip = Widgets.Lip(140f) * vp.Scale;
            // pointer path (null: not held), drawing shift, reduced motion, the face's expected top in window pixels
            var cases = new (Vector2[]? path, float shift, bool reduced, float faceTop)[]
            {
                (null, 0f, false, top),
                ([On, On], 0f, false, top + lip),
                ([On, Off], 0f, false, top),
                (null, -200f, false, top - 200f * vp.Scale),
                ([On, On], -200f, false, top - 200f * vp.Scale + lip),
                (null, -200f, true, top),
            };
            foreach (var (path, shift, reduced, faceTop) in cases)
            {
                // The view is shared by the cases, so this is set anew each time.
                view.Ui.ReducedMotion = reduced;
                using var scene = new Scene();
                var canvas = scene.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                var panel = scene.CreateObject("Panel", canvas);
                panel.AddComponent(new UIRect { stretch = true });
                panel.AddComponent(new DrawShift { offset = new Vector2(0, shift) });
                var b = scene.CreateObject("Button", panel);
                b.AddComponent(new UIRect { anchor = Vector2.Zero, pivot = Vector2.Zero, offset = new Vector2(340, 900), size = new Vector2(400, 140) });
                b.AddComponent(new Image { color = Face, cornerRadius = 40f });
                b.AddComponent<Button>();
                var list = new DrawList();
                // A null path still needs one frame to draw, with the pointer up and away from the
                // button.
                foreach (var at in path ?? [Off])
                {
                    Input.FeedPointer(path != null, at);
                    // Keeps only the last frame's commands, so [On, Off] is judged after the drag
                    // off, not during the press.
                    list.Commands.Clear();
                    scene.Frame(1f / 60f, () =>
                    {
                        Raylib.BeginDrawing();
                        DrawList.Recording = list;
                        view.Snapshot.Collect(scene);
                        view.Ui.Draw(view.Snapshot, vp);
                        DrawList.Recording = null;
                        Raylib.EndDrawing();
                    });
                }
                // Input is static and outlives the scene, so the pointer is let go before the
                // asserts can end the test.
                Input.FeedPointer(false, Off);
                var rects = list.Commands.Where(c => c.Op == DrawOp.RoundedRect).ToList();
                Assert.True(rects.Count == 2, $"{rects.Count} rounded rectangles: the lip and the face");
                // The lip is drawn first and the face over it, hence index 1 for the face; the
                // tolerance is one pixel.
                Assert.Equal(faceTop, rects[1].Rect.Y, 1f);
                // The lip takes the shift but not the press: for -200 at scale 0.5 it sits 100
                // pixels higher, held or not.
                Assert.Equal(top + lip + (reduced ? 0f : shift * vp.Scale), rects[0].Rect.Y, 1f);
            }
        }
        finally
        {
            DrawList.Recording = null;
        }
    }

    [DisplayFact]
    public void EveryIconNameHasAShapeAndAnUnknownNameDrawsNothing()
    {
        using var window = TestWindow.Open(320, 240, "RushLane icon test");
        try
        {
            var list = new DrawList();
            DrawList.Recording = list;
            Raylib.BeginDrawing();
            foreach (var name in UiIcons.All.Append("icon-unknown"))
            {
                list.Commands.Clear();
                bool drawn = Widgets.Icon(name, new Rectangle(10, 10, 100, 100), Raylib_cs.Color.White);
                // The comparison with zero binds first, so the result must agree both with the
                // name being listed and with something having been drawn.
                Assert.True(drawn == UiIcons.All.Contains(name) && drawn == list.Commands.Count > 0, $"{name}: drawn {drawn}, {list.Commands.Count} commands");
            }
            Raylib.EndDrawing();
        }
        finally
        {
            DrawList.Recording = null;
        }
    }
}
