/*
 * Checks the editor view's mapping between world and screen in both directions, and zooming about
 * the cursor, without opening a window.
 */
using System.Numerics;
using Raylib_cs;
using RushLane.Desktop.Editor;

namespace RushLane.Desktop.Tests;

public class EditorViewTests
{
    [Fact]
    public void The_top_view_runs_forward_up_the_screen_and_zooming_keeps_the_point_under_the_cursor()
    {
        var view = new EditorView { area = new Rectangle(200, 0, 800, 600), centre = new Vector2(1f, 50f), zoom = 4f };
        // The view's centre lands in the middle of its area: 200 + 800 / 2 = 600 across and 0 +
        // 600 / 2 = 300 down.
        Assert.Equal(new Vector2(600, 300), view.ToScreen(1f, 50f));
        // +z is up the screen, +x to the right.
        Assert.True(view.ToScreen(1f, 60f).Y < 300f);
        Assert.True(view.ToScreen(3f, 50f).X > 600f);

        var cursor = new Vector2(310, 120);
        var under = view.ToWorld(cursor);
        Assert.Equal(cursor, view.ToScreen(under.X, under.Y));
        view.ZoomAt(cursor, 3f);
        Assert.Equal(12f, view.zoom);
        var after = view.ToWorld(cursor);
        Assert.Equal(under.X, after.X, 3);
        Assert.Equal(under.Y, after.Y, 3);
    }
}
