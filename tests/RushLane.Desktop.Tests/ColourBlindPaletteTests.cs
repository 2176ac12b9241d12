/*
 * Checks the colour swap for colour-blind players: ColourBlindPalette.Apply replaces the colours
 * of runners and pads when it is switched on, and leaves others alone.
 */
using RushLane.Desktop.Rendering;
using RushLane.Game.Content;
using RushLane.Game.Looks;

namespace RushLane.Desktop.Tests;

public class ColourBlindPaletteTests
{
    [Fact]
    public void RunnersAndPadsEachGetTheirOwnSafeColourAndKeepTheirOpacity()
    {
        var runners = new[] { Palette.Player }.Concat(Palette.Rivals).Select(c => ColourBlindPalette.Apply(Paint.ToRaylib(c), true)).ToList();
        // Every kind a level may name has its own entry, so a new kind cannot slip through in its old colour.
        Assert.Equal(PadKinds.Names.Order(), ColourBlindPalette.Pads.Keys.Order());
        var pads = PadKinds.All.Select(k => ColourBlindPalette.Apply(Paint.ToRaylib(k.colour), true)).ToList();
        // Colours must differ among the runners and, below, among the pads; a runner and a pad are
        // not compared with each other.
        Assert.Equal(runners.Count, runners.Distinct().Count());
        Assert.Equal(pads.Count, pads.Distinct().Count());
        Assert.All(runners.Concat(pads), c => Assert.Equal(255, c.A));

        var faded = Paint.ToRaylib(Palette.Player.WithAlpha(0.5f));
        Assert.Equal(faded.A, ColourBlindPalette.Apply(faded, true).A);
        // The half-transparent player is still recognised: its red changes while its alpha stays,
        // so the lookup must not depend on opacity.
        Assert.NotEqual(faded.R, ColourBlindPalette.Apply(faded, true).R);
        Assert.Equal(faded, ColourBlindPalette.Apply(faded, false));
        Assert.Equal(Paint.ToRaylib(Palette.TrackTop), ColourBlindPalette.Apply(Paint.ToRaylib(Palette.TrackTop), true));
    }
}
