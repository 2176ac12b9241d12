/*
 * Checks how a 1080 by 1920 portrait canvas is placed in windows of other shapes, and how points
 * cross between the two. Both theories start from Viewport.Fit: one compares its rectangle, the
 * other sends points to the canvas and back.
 */
using System.Numerics;
using RushLane.Desktop.Rendering;

namespace RushLane.Desktop.Tests;

public class ViewportTests
{
    /// <summary>
    /// At 1920 by 1080 the height is the limit: 1080 * 9 / 16 = 607.5, expected as 608, which
    /// leaves (1920 - 608) / 2 = 656 on the left.
    /// </summary>
    public static TheoryData<int, int, Viewport> Fits => new()
    {
        { 540, 960, new Viewport(0, 0, 540, 960) },
        { 1080, 960, new Viewport(270, 0, 540, 960) },
        { 540, 1200, new Viewport(0, 120, 540, 960) },
        { 1920, 1080, new Viewport(656, 0, 608, 1080) },
        { 1081, 1920, new Viewport(0, 0, 1080, 1920) },
        { 0, 0, default },
        { 800, 0, default },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void ThePortraitViewFitsTheWindowCentred(int width, int height, Viewport expected) =>
        Assert.Equal(expected, Viewport.Fit(width, height));

    /// <summary>
    /// Window point, then canvas point: with the view at x 270 and scale 0.5, x 100 gives (100 -
    /// 270) / 0.5 = -340.
    /// </summary>
    public static TheoryData<int, int, Vector2, Vector2> Pointers => new()
    {
        { 540, 960, new(0, 0), new(0, 0) },
        { 540, 960, new(270, 480), new(540, 960) },
        { 1080, 960, new(270, 0), new(0, 0) },
        { 1080, 960, new(810, 960), new(1080, 1920) },
        { 1080, 960, new(540, 240), new(540, 480) },
        // In the bar left of the view: outside the canvas, so it hits nothing.
        { 1080, 960, new(100, 480), new(-340, 960) },
        { 540, 1200, new(270, 120), new(540, 0) },
    };

    [Theory]
    [MemberData(nameof(Pointers))]
    public void ThePointerMapsBackToCanvasUnits(int width, int height, Vector2 window, Vector2 expected)
    {
        var vp = Viewport.Fit(width, height);

        var canvas = vp.ToCanvas(window);

        Assert.True(Vector2.Distance(expected, canvas) < 0.01f, $"{expected} vs {canvas}");
        Assert.True(Vector2.Distance(window, vp.ToWindow(canvas)) < 0.01f);
    }
}
