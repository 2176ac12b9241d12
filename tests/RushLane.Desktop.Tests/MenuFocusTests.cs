/*
 * Tests keyboard focus in the host's menus at three levels: MenuFocus's pure ordering and stepping
 * over names, the focus collected from a running game's main menu through a SceneSnapshot, and the
 * OptionsPanel, which keeps its own focus index over its rows and edits a DesktopOptions in place.
 */
using System.Numerics;
using RushLane.Desktop.Controls;
using RushLane.Desktop.Options;
using RushLane.Desktop.Platform;
using RushLane.Desktop.Rendering;
using RushLane.Engine;
using RushLane.Game.Hosting;
using RushLane.Game.Platform;
using RushLane.Game.Screens;

namespace RushLane.Desktop.Tests;

public class MenuFocusTests
{
    /// <summary>Named rectangles "name x y w h" (canvas units) in the order focus should walk them, given shuffled.</summary>
    [Theory]
    [InlineData("column", "a 100 100 400 100", "b 100 300 400 100", "c 100 500 400 100")]
    [InlineData("row", "a 100 100 200 100", "b 400 100 200 100", "c 700 100 200 100")]
    [InlineData("a corner button above a big one", "gear 900 50 130 130", "start 190 1500 700 190")]
    [InlineData("a row not quite level", "a 100 100 200 100", "b 400 130 200 100", "c 100 400 200 100")]
    public void FocusWalksRowsTopToBottomEachLeftToRight(string layout, params string[] expected)
    {
        // Each text becomes a top-left corner and a size. In the last case b lies 30 lower than a,
        // but both are 100 high and count as one row; c at 400 starts the next.
        var rects = expected.Select(e => e.Split(' ')).ToDictionary(p => p[0], p => (min: new Vector2(float.Parse(p[1]), float.Parse(p[2])), size: new Vector2(float.Parse(p[3]), float.Parse(p[4]))));
        // The names go in backwards, so an Order that kept its input as given would fail.
        var shuffled = rects.Keys.Reverse().ToList();
        Assert.True(MenuFocus.Order(shuffled, n => rects[n]).SequenceEqual(expected.Select(e => e.Split(' ')[0])), layout);
    }

    [Fact]
    public void StepsWrapAroundBothWays()
    {
        string[] order = ["a", "b", "c"];
        Assert.Equal("a", MenuFocus.Step(order, "c", FocusMove.Next));
        Assert.Equal("c", MenuFocus.Step(order, "a", FocusMove.Previous));
        // A focused name that is no longer in the list makes Next start from the first entry.
        Assert.Equal("a", MenuFocus.Step(order, "gone", FocusMove.Next));
    }

    [Fact]
    public void TheMainMenuIsWalkedInReadingOrderAndAnOpenPanelHidesWhatIsBehindIt()
    {
        Preferences.Open(null);
        Plugins.OpenHostOptions = () => { };
        try
        {
            var session = GameSession.Start(new GameSessionOptions { ContentRoot = ContentLocator.Find(), Seed = 1 });
            session.Frame(1f / 60f);
            var snapshot = new SceneSnapshot();
            var focus = new MenuFocus();
            // The snapshot and the focus are refilled on each call, the snapshot first because the
            // focus reads it. focus.Back below therefore speaks of the latest call to Names.
            string[] Names()
            {
                snapshot.Collect(session.Scene);
                focus.Collect(snapshot);
                return focus.Shown.Select(b => b.Object.name).ToArray();
            }

            Assert.Equal(["SettingsButton", "StartButton"], Names());
            // Esc pauses on the menu itself, and closes the settings panel once it is open.
            Assert.Null(focus.Back);
            var menus = new List<MainMenuScreen>();
            session.Scene.FindAll(menus);
            // Single also demands that exactly one menu is alive. The frame after the click runs
            // before the names are collected again.
            menus.Single(m => !m.Object.IsDestroyed).OnSettingsClick();
            session.Frame(1f / 60f);
            // The start button still lies under the panel's backdrop; the focus must not land there.
            Assert.Equal(["SoundButton", "VibroButton", "MoreOptionsButton", "CloseSettingsButton"], Names());
            Assert.Equal("CloseSettingsButton", focus.Back?.Object.name);
        }
        finally
        {
            // Plugins is static, so the hook set above is cleared even when an assertion fails, or
            // later tests would see it.
            Plugins.Reset();
        }
    }

    [Fact]
    public void TheOptionsPanelWalksItsRowsAndChangesOnlyTheFocusedOne()
    {
        var panel = new OptionsPanel();
        var options = new DesktopOptions();
        var changed = new List<string>();
        panel.Changed += (_, row) => changed.Add(row.labelKey);
        panel.Open(options);

        // Focus starts on the first row. Previous wraps to Done at the end, the next Next wraps
        // back to the master volume, and the second reaches the music.
        Assert.Equal("options.master", panel.rows[panel.FocusIndex].labelKey);
        panel.MoveFocus(FocusMove.Previous);
        Assert.Equal(RowKind.Done, panel.rows[panel.FocusIndex].kind);
        panel.MoveFocus(FocusMove.Next);
        panel.MoveFocus(FocusMove.Next);
        Assert.Equal("options.music", panel.rows[panel.FocusIndex].labelKey);
        // A step is 10, so ten of the twelve take the music from 100 to 0 and the other two must
        // stop there. The neighbouring volumes stay at 100.
        for (int i = 0; i < 12; i++)
            panel.Adjust(panel.FocusIndex, -1);
        Assert.Equal((100, 0, 100), (options.masterVolume, options.musicVolume, options.effectsVolume));
        panel.Adjust(panel.FocusIndex, 1);
        Assert.Equal(10, options.musicVolume);
        Assert.All(changed, k => Assert.Equal("options.music", k));

        int language = panel.rows.FindIndex(r => r.labelKey == "options.language");
        // From en one step on is de; two steps back pass en and wrap round to fr.
        panel.Adjust(language, 1);
        Assert.Equal("de", options.language);
        panel.Adjust(language, -1);
        panel.Adjust(language, -1);
        Assert.Equal("fr", options.language);

        // A key row waits for a key; a taken one is refused with a message and nothing changes.
        int left = panel.rows.FindIndex(r => r.kind == RowKind.Key && r.action == KeyAction.Left);
        // Focus wraps at the end, so Next reaches the key row from wherever it stands.
        while (panel.FocusIndex != left)
            panel.MoveFocus(FocusMove.Next);
        panel.Adjust(left, 1, enter: true);
        panel.Capture(Raylib_cs.KeyboardKey.D);
        Assert.Equal(Raylib_cs.KeyboardKey.A, options.keys[KeyAction.Left]);
        // The refused D left A in place. The row is entered again before the next key is captured,
        // and the free J is taken.
        panel.Adjust(left, 1, enter: true);
        panel.Capture(Raylib_cs.KeyboardKey.J);
        Assert.Equal(Raylib_cs.KeyboardKey.J, options.keys[KeyAction.Left]);

        bool closed = false;
        panel.Closed += () => closed = true;
        // The last row is Done, as the wrap at the start of this test showed; entering it raises
        // Closed and shuts the panel.
        panel.Adjust(panel.rows.Count - 1, 1, enter: true);
        Assert.True(closed);
        Assert.False(panel.IsOpen);
    }
}
