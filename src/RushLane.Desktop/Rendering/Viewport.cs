using System.Numerics;
using RushLane.Engine;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// The game's portrait view inside the window: the canvas reference size scaled to fit and centred, with
/// bars on the sides (or above and below). Drawing and the pointer go through the same mapping.
/// </summary>
public readonly record struct Viewport(int X, int Y, int Width, int Height)
{
    public static readonly Vector2 Reference = Canvas.ReferenceSize;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale => Width / Reference.X;

    public Vector2 Origin => new(X, Y);

    public static Viewport Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
            return default;
        // Wider than the reference: full height, bars left and right.
        if ((long)windowWidth * (long)Reference.Y > (long)windowHeight * (long)Reference.X)
        {
            int w = Math.Max(1, (int)MathF.Round(windowHeight * Reference.X / Reference.Y));
            return new Viewport((windowWidth - w) / 2, 0, w, windowHeight);
        }
        int h = Math.Max(1, (int)MathF.Round(windowWidth * Reference.Y / Reference.X));
        return new Viewport(0, (windowHeight - h) / 2, windowWidth, h);
    }

    /// <summary>A window point in canvas units (1080 × 1920, y down); outside the view it lies outside the canvas.</summary>
    public Vector2 ToCanvas(Vector2 window)
    {
        if (IsEmpty)
            return new Vector2(-1f, -1f);
        return new Vector2((window.X - X) * Reference.X / Width, (window.Y - Y) * Reference.Y / Height);
    }

    public Vector2 ToWindow(Vector2 canvas) =>
        new(X + canvas.X * Width / Reference.X, Y + canvas.Y * Height / Reference.Y);

    public bool Contains(Vector2 window) =>
        window.X >= X && window.Y >= Y && window.X < X + Width && window.Y < Y + Height;
}
