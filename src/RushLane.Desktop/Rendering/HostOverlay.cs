using System.Numerics;
using Raylib_cs;
using RushLane.Desktop.Platform;
using RushLane.Engine;
using RushLane.Game.Text;
using EColor = RushLane.Engine.Color;
using RColor = Raylib_cs.Color;

namespace RushLane.Desktop.Rendering;

internal enum PauseChoice { None, Resume, Options, Quit }

/// <summary>
/// What the host itself draws over the game, in canvas units: the pause overlay, the debug console,
/// the frame-rate label, the haptic edge flash and the loading screen. Layout and hit-testing share the
/// same rectangles.
/// </summary>
internal sealed class HostOverlay
{
    public static readonly RColor Panel = Paint.Fade(Paint.Hex("#1E293B"), 0.92f);
    public static readonly RColor Primary = Paint.Hex("#22C55E");
    public static readonly RColor Secondary = Paint.Hex("#64748B");
    public static readonly RColor TextColor = Paint.Hex("#FFFFFF");
    public static readonly RColor Bars = Paint.Hex("#0B1020");
    public static readonly RColor FocusColor = Paint.Hex("#FACC15");

    public static readonly Rectangle PausePanel = new(150, 560, 780, 820);
    public static readonly Rectangle ResumeButton = new(240, 800, 600, 140);
    public static readonly Rectangle OptionsButton = new(240, 970, 600, 140);
    public static readonly Rectangle QuitButton = new(240, 1140, 600, 140);
    /// <summary>The pause overlay's buttons, top to bottom (the focus walks them in this order).</summary>
    public static readonly PauseChoice[] PauseChoices = [PauseChoice.Resume, PauseChoice.Options, PauseChoice.Quit];
    /// <summary>Below the HUD's two top rows (the pills, the race bar with the pause button) and the menu's settings button, which stay in sight and in reach.</summary>
    private const float ConsoleTop = 300f;
    private const float ConsoleRow = 104f, ConsoleHeader = 120f;

    private readonly TextRenderer _text;

    public HostOverlay(TextRenderer text) => _text = text;

    public static PauseChoice PauseHit(Vector2 canvas) =>
        Contains(ResumeButton, canvas) ? PauseChoice.Resume
        : Contains(OptionsButton, canvas) ? PauseChoice.Options
        : Contains(QuitButton, canvas) ? PauseChoice.Quit
        : PauseChoice.None;

    public static Rectangle ConsolePanel(int options) =>
        new(40, ConsoleTop, 1000, ConsoleHeader + Math.Max(options, 1) * ConsoleRow + 70f);

    public static Rectangle ConsoleRowRect(int index) =>
        new(60, ConsoleTop + ConsoleHeader + index * ConsoleRow, 960, ConsoleRow - 8f);

    /// <summary>The option under a canvas point, or -1.</summary>
    public static int ConsoleHit(int options, Vector2 canvas)
    {
        for (int i = 0; i < options; i++)
        {
            if (Contains(ConsoleRowRect(i), canvas))
                return i;
        }
        return -1;
    }

    private static bool Contains(Rectangle r, Vector2 p) => p.X >= r.X && p.Y >= r.Y && p.X <= r.X + r.Width && p.Y <= r.Y + r.Height;

    private static Rectangle ToWindow(Viewport vp, Rectangle r)
    {
        var min = vp.ToWindow(new Vector2(r.X, r.Y));
        return new Rectangle(min.X, min.Y, r.Width * vp.Scale, r.Height * vp.Scale);
    }

    /// <param name="withOptions">False where there is no options panel to open (the editor's play): its button is drawn greyed out.</param>
    public void DrawPause(Viewport vp, Vector2 mouseCanvas, bool mouseDown, PauseChoice focus = PauseChoice.None, bool withOptions = true)
    {
        float s = vp.Scale;
        Paint.Rect(vp.X, vp.Y, vp.Width, vp.Height, new RColor(0, 0, 0, 120));
        Paint.RoundedRect(ToWindow(vp, PausePanel), 24f * s, Panel);
        var badge = ToWindow(vp, PauseBadge);
        var badgeCentre = new Vector2(badge.X + badge.Width * 0.5f, badge.Y + badge.Height * 0.5f);
        Paint.Circle(badgeCentre, badge.Width * 0.5f, Paint.Hex("#1E293B"));
        Paint.Circle(badgeCentre, badge.Width * 0.42f, Primary);
        Widgets.Icon(Game.Looks.UiIcons.Pause, ToWindow(vp, new Rectangle(PauseBadge.X + 35, PauseBadge.Y + 35, 70, 70)), TextColor);
        _text.DrawBlock(Texts.Get("pause.title"), ToWindow(vp, new Rectangle(150, 630, 780, 150)), 120f * s, FontFace.Title, TextAlign.Center, TextColor);
        var hover = PauseHit(mouseCanvas);
        DrawButton(vp, ResumeButton, Texts.Get("pause.resume"), Primary, hover == PauseChoice.Resume, mouseDown, focus == PauseChoice.Resume);
        if (withOptions)
            DrawButton(vp, OptionsButton, Texts.Get("pause.options"), Secondary, hover == PauseChoice.Options, mouseDown, focus == PauseChoice.Options);
        else
            DrawButton(vp, OptionsButton, Texts.Get("pause.options"), Paint.Fade(Secondary, 0.35f), false, false, labelAlpha: 0.4f);
        DrawButton(vp, QuitButton, Texts.Get("pause.quit"), Secondary, hover == PauseChoice.Quit, mouseDown, focus == PauseChoice.Quit);
        _text.DrawBlock(Texts.Get("pause.hint"), ToWindow(vp, new Rectangle(150, 1300, 780, 60)), 40f * s, FontFace.Body, TextAlign.Center, Paint.Fade(TextColor, 0.7f));
    }

    private void DrawButton(Viewport vp, Rectangle r, string label, RColor color, bool hover, bool down, bool focused = false, float labelAlpha = 1f)
    {
        if (focused)
        {
            var ring = ToWindow(vp, new Rectangle(r.X - 12, r.Y - 12, r.Width + 24, r.Height + 24));
            Raylib.DrawRectangleRoundedLinesEx(ring, 0.3f, 12, MathF.Max(3f, 8f * vp.Scale), FocusColor);
        }
        // The same look as the game's buttons: on a lip, pressed down onto it while held.
        bool pressed = hover && down;
        if (hover && !down)
            color = Paint.Shade(color, 1.1f);
        float lip = Widgets.Lip(r.Height);
        var w = ToWindow(vp, r);
        Widgets.Button(w, 24f * vp.Scale, lip * vp.Scale, color, pressed);
        var face = ToWindow(vp, new Rectangle(r.X, r.Y + Widgets.FaceShift(lip, pressed), r.Width, r.Height));
        _text.DrawBlock(label, face, 64f * vp.Scale, FontFace.Title, TextAlign.Center, Paint.Fade(pressed ? Paint.Shade(TextColor, Widgets.PressedShade) : TextColor, labelAlpha));
    }

    /// <summary>The round badge with the pause sign, over the top edge of the pause panel.</summary>
    public static readonly Rectangle PauseBadge = new(470, 490, 140, 140);

    public void DrawConsole(Viewport vp, DebugConsole console, Vector2 mouseCanvas)
    {
        float s = vp.Scale;
        var options = console.Options;
        Paint.RoundedRect(ToWindow(vp, ConsolePanel(options.Count)), 24f * s, Paint.Fade(Paint.Hex("#0F172A"), 0.94f));
        _text.DrawBlock("Debug console", ToWindow(vp, new Rectangle(80, ConsoleTop + 20, 920, 80)), 56f * s, FontFace.Title, TextAlign.Left, TextColor);
        if (options.Count == 0)
            _text.DrawBlock("No options registered", ToWindow(vp, ConsoleRowRect(0)), 44f * s, FontFace.Body, TextAlign.Left, Paint.Fade(TextColor, 0.6f));
        int hover = ConsoleHit(options.Count, mouseCanvas);
        for (int i = 0; i < options.Count; i++)
        {
            var row = ToWindow(vp, ConsoleRowRect(i));
            Paint.RoundedRect(row, 16f * s, i == hover ? Paint.Fade(Primary, 0.35f) : new RColor(255, 255, 255, 18));
            var labelBox = new Rectangle(row.X + 24f * s, row.Y, row.Width - 48f * s, row.Height);
            string key = i < 9 ? $"{i + 1}   " : "     ";
            _text.DrawBlock(key + options[i].name, labelBox, 48f * s, FontFace.Body, TextAlign.Left, TextColor);
        }
        var panel = ConsolePanel(options.Count);
        _text.DrawBlock("` closes · click an option or press its number", ToWindow(vp, new Rectangle(80, panel.Y + panel.Height - 64, 920, 50)), 36f * s, FontFace.Body, TextAlign.Left, Paint.Fade(TextColor, 0.6f));
    }

    private const string WarningMark = "warning: ";
    private const float NoticeTop = 300f;

    /// <summary>A message for the level designer (a refused level file or a playability warning), in a panel near the top.</summary>
    public void DrawNotice(Viewport vp, IReadOnlyList<string> lines)
    {
        if (lines.Count == 0)
            return;
        float s = vp.Scale;
        const float size = 30f;
        if (!ReferenceEquals(lines, _wrappedFrom) || s != _wrappedScale)
        {
            _wrapped = Wrap(lines, 960f * s, size * s);
            _wrappedFrom = lines;
            _wrappedScale = s;
        }
        int shown = Math.Min(_wrapped.Count, 16);
        // Under the HUD's top rows, as the console is.
        var panel = new Rectangle(30, NoticeTop, 1020, 100 + shown * 40);
        // Warnings alone: the new files were taken and the level plays, so the panel says so in amber, not red.
        bool refused = lines.Any(l => !l.StartsWith(WarningMark, StringComparison.Ordinal));
        Paint.RoundedRect(ToWindow(vp, panel), 24f * s, Paint.Fade(Paint.Hex(refused ? "#450A0A" : "#422006"), 0.92f));
        string title = refused ? "Level files refused (F5 retries)" : "Level warnings: the level plays (F5 reloads)";
        _text.DrawBlock(title, ToWindow(vp, new Rectangle(60, NoticeTop + 15, 960, 60)), 44f * s, FontFace.Title, TextAlign.Left, TextColor);
        for (int i = 0; i < shown; i++)
        {
            var (text, warning) = _wrapped[i];
            _text.DrawBlock(text, ToWindow(vp, new Rectangle(60, NoticeTop + 85 + i * 40, 960, 38)), size * s, FontFace.Body, TextAlign.Left, Paint.Hex(warning ? "#FDE68A" : "#FECACA"));
        }
    }

    private IReadOnlyList<string>? _wrappedFrom;
    private float _wrappedScale;
    private List<(string text, bool warning)> _wrapped = new();

    /// <summary>Each message broken at spaces into rows that fit <paramref name="width"/>; its later rows indented.</summary>
    private List<(string, bool)> Wrap(IReadOnlyList<string> lines, float width, float size)
    {
        var rows = new List<(string, bool)>();
        foreach (var line in lines)
        {
            bool warning = line.StartsWith(WarningMark, StringComparison.Ordinal);
            var row = new System.Text.StringBuilder();
            foreach (var word in line.Split(' '))
            {
                string candidate = row.Length == 0 ? word : row + " " + word;
                if (row.Length > 0 && _text.Measure(candidate, size, FontFace.Body).X > width)
                {
                    rows.Add((row.ToString(), warning));
                    row.Clear().Append("    ").Append(word);
                }
                else
                    row.Clear().Append(candidate);
            }
            rows.Add((row.ToString(), warning));
        }
        return rows;
    }

    /// <summary>One line along the bottom edge that stays while it holds (progress not being saved).</summary>
    public void DrawStatusLine(Viewport vp, string line)
    {
        float s = vp.Scale;
        var box = ToWindow(vp, new Rectangle(30, 1810, 1020, 80));
        Paint.RoundedRect(box, 18f * s, Paint.Fade(Paint.Hex("#450A0A"), 0.85f));
        _text.DrawBlock(line, ToWindow(vp, new Rectangle(50, 1818, 980, 64)), 30f * s, FontFace.Body, TextAlign.Center, Paint.Hex("#FECACA"));
    }

    /// <summary>Where the frame-rate label sits: the top middle, between the pills, clear of
    /// the screens' panels and of the status line along the bottom.</summary>
    public static readonly Rectangle FpsBox = new(440, 36, 200, 64);

    /// <summary>
    /// The HUD's pause button for a player on the mouse: the right end of the race bar's row. The top middle
    /// is where the start gate's word passes in the first seconds of a level.
    /// </summary>
    public static readonly Rectangle HudPauseButton = new(950, 190, 90, 90);

    public static bool OnHudPause(Vector2 canvas) => Contains(HudPauseButton, canvas);

    public static void DrawHudPause(Viewport vp, bool hover, bool pressed)
    {
        var r = ToWindow(vp, HudPauseButton);
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        // The pills' dark glass, lit under the pointer and darker while held.
        var face = Paint.Fade(Paint.Hex("#1E293B"), 0.85f);
        if (pressed)
            face = Paint.Shade(face, Widgets.PressedShade);
        else if (hover)
            face = Paint.Fade(Paint.Hex("#334155"), 0.9f);
        Paint.Circle(centre, r.Width * 0.5f, face);
        float icon = r.Width * 0.56f;
        Widgets.Icon(Game.Looks.UiIcons.Pause, new Rectangle(centre.X - icon * 0.5f, centre.Y - icon * 0.5f, icon, icon), pressed ? Paint.Shade(TextColor, Widgets.PressedShade) : TextColor);
    }

    public void DrawFps(Viewport vp, int fps)
    {
        float s = vp.Scale;
        var box = ToWindow(vp, FpsBox);
        Paint.RoundedRect(box, 16f * s, new RColor(0, 0, 0, 140));
        _text.DrawBlock($"{fps} FPS", box, 40f * s, FontFace.Body, TextAlign.Center, fps >= 55 ? Paint.Hex("#A3E635") : Paint.Hex("#FACC15"));
    }

    /// <summary>The haptic flash: the viewport's edges glow inward.</summary>
    public static void DrawFlash(Viewport vp, EColor color, float alpha)
    {
        if (alpha <= 0.003f || vp.IsEmpty)
            return;
        var c = Paint.ToRaylib(color.WithAlpha(Math.Clamp(alpha, 0f, 1f)));
        var clear = new RColor(c.R, c.G, c.B, (byte)0);
        int t = Math.Max(2, (int)(vp.Width * 0.08f));
        Paint.GradientH(vp.X, vp.Y, t, vp.Height, c, clear);
        Paint.GradientH(vp.X + vp.Width - t, vp.Y, t, vp.Height, clear, c);
        Paint.GradientV(vp.X, vp.Y, vp.Width, t, c, clear);
        Paint.GradientV(vp.X, vp.Y + vp.Height - t, vp.Width, t, clear, c);
    }

    public void DrawLoading(Viewport vp, double time)
    {
        if (vp.IsEmpty)
            return;
        float s = vp.Scale;
        Raylib.DrawRectangleGradientV(vp.X, vp.Y, vp.Width, vp.Height, Paint.Hex("#7EC8F2"), Paint.Hex("#D9F1FF"));
        _text.DrawBlock("RushLane", ToWindow(vp, new Rectangle(0, 760, 1080, 200)), 140f * s, FontFace.Title, TextAlign.Center, Paint.Hex("#FF3D7F"), new RColor(0, 0, 0, 50));
        // Three dots that pulse in turn: the window is alive while the game loads.
        for (int i = 0; i < 3; i++)
        {
            float phase = (float)((time * 2.5 - i * 0.33) % 1.0);
            float k = 0.5f + 0.5f * MathF.Sin(phase * MathF.Tau);
            var centre = vp.ToWindow(new Vector2(480 + i * 60, 1040));
            Raylib.DrawCircleV(centre, (10f + 8f * k) * s, Paint.Fade(Paint.Hex("#1E293B"), 0.4f + 0.6f * k));
        }
    }
}
