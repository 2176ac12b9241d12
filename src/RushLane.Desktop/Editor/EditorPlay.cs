/*
 * Writes the edited level to a temporary folder, starts a HostSession on it and runs that session
 * frame by frame. Frame reads the keys first, then takes one of two paths: paused, it handles the
 * panel and draws without advancing the game; otherwise it feeds input, lets the autopilot act and
 * calls the game's own Frame, with drawing passed as a callback. Done only signals the end: the
 * frame in progress still completes, and the owner has to watch the flag and call Dispose, which
 * shuts the session down before deleting the folder.
 */
using Raylib_cs;
using RushLane.Desktop.Controls;
using RushLane.Desktop.Hosting;
using RushLane.Desktop.Rendering;
using RushLane.Game.Autoplay;
using RushLane.Game.Content;
using RushLane.Game.Editing;
using RushLane.Game.Hosting;

namespace RushLane.Desktop.Editor;

/// <summary>
/// The edited level played in the editor's window, on a scratch data folder: the player's progress,
/// settings and analytics are never touched. Ends (back to the editor) on F6, the pause panel's button,
/// or the debug console's editor entry.
/// </summary>
internal sealed class EditorPlay : IDisposable
{
    private readonly HostSession _host;
    private readonly SceneView _view;
    private readonly InputFeeder _input = new();
    private readonly HostInput _in;
    private readonly Autopilot _pilot;
    private readonly string _scratch;
    private bool _paused;
    /// <summary>
    /// True until the game has run its first frame, which gets a fixed time step.
    /// </summary>
    private bool _first = true;
    private readonly bool _scripted;
    private readonly AwayWatch _away = new(Raylib.IsWindowFocused());
    // Options has no panel here: the keys walk Resume and Quit.
    private static readonly PauseChoice[] s_pauseKeys = [PauseChoice.Resume, PauseChoice.Quit];
    private PauseChoice _pauseFocus = PauseChoice.Resume;
    private readonly HudPause _hudPause = new();

    public bool Autopilot { get; private set; }
    public bool Done { get; private set; }

    public EditorPlay(HostOptions options, string content, SceneView view, HostInput devices, LevelFile level, bool autopilot)
    {
        _in = devices;
        _view = view;
        _scripted = options.IsScripted;
        // Process id and a fresh GUID keep two plays, or two running editors, from sharing a
        // folder.
        _scratch = Path.Combine(Path.GetTempPath(), $"rushlane-editor-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var levels = Path.Combine(_scratch, "levels");
        var data = Path.Combine(_scratch, "data");
        Directory.CreateDirectory(levels);
        Directory.CreateDirectory(data);
        // The level must be on disk before the session is built, because the session is pointed at
        // this folder through LevelsDir.
        File.WriteAllText(Path.Combine(levels, "edited.json"), LevelWriter.ToText(level));
        // Autoplay is switched off in the copied options since this class drives its own pilot,
        // and Edit is cleared because this session is for playing.
        _host = new HostSession(options with { LevelsDir = levels, DataDir = data, Autoplay = false, Edit = null }, content, data, useAudioDevice: false);
        // Made before the game starts: the pilot learns of the level as it is placed.
        _pilot = new Autopilot();
        Autopilot = autopilot;
        _host.Start();
        _host.DebugConsole.RegisterOption("Back to the level editor (F6)", () => Done = true);
    }

    public void Frame(float delta)
    {
        if (_in.KeyPressed(KeyboardKey.F6))
            Done = true;
        if (_in.KeyPressed(KeyboardKey.F7))
            Autopilot = !Autopilot;
        if (_in.KeyPressed(KeyboardKey.Grave))
            _host.DebugConsole.Visible = !_host.DebugConsole.Visible;
        if (_in.KeyPressed(KeyboardKey.Escape))
        {
            _paused = !_paused;
            // Held input is released on each change of pause, since Feed is not called while
            // paused and could not report a key let go in the meantime.
            _input.ReleaseAll();
        }
        // As in the game's own window: the designer looking away pauses the level.
        if (_away.Left(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized(), Raylib.GetTime()) && !_scripted)
        {
            _paused = true;
            _input.ReleaseAll();
        }
        var vp = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var game = _host.Game!;
        // Skipped while already paused, so the click that works the panel is not also taken by the
        // HUD button.
        if (!_paused && _hudPause.Update(_in.Mouse, vp.ToCanvas(_in.MousePosition), HudPause.Shown))
        {
            _paused = true;
            _input.ReleaseAll();
        }
        // This branch returns before ConsoleInput and game.Frame, so console options do not react
        // and the level stands still while the panel is up.
        if (_paused)
        {
            var move = MenuFocus.ReadMove(_in);
            if (move != FocusMove.None)
                _pauseFocus = MenuFocus.Step(s_pauseKeys, _pauseFocus, move);
            // Later checks override earlier ones: a mouse release picks first, then Enter or Space
            // takes the focused entry, and Backspace wins over both with Resume.
            var choice = _in.Mouse.Released ? HostOverlay.PauseHit(vp.ToCanvas(_in.MousePosition)) : PauseChoice.None;
            if (_in.KeyPressed(KeyboardKey.Enter) || _in.KeyPressed(KeyboardKey.KpEnter) || _in.KeyPressed(KeyboardKey.Space))
                choice = _pauseFocus;
            if (_in.KeyPressed(KeyboardKey.Backspace))
                choice = PauseChoice.Resume;
            switch (choice)
            {
                // Clearing the flag before Draw removes the panel in this same frame; the game
                // itself moves again from the next one.
                case PauseChoice.Resume: _paused = false; break;
                case PauseChoice.Quit: Done = true; break;
            }
            Raylib.BeginDrawing();
            Draw(vp);
            EditorWindow.TakeShots(_in);
            Raylib.EndDrawing();
            return;
        }
        ConsoleInput(vp);
        // The third argument is true while the console is open or the HUD pause button holds the
        // mouse.
        _input.Feed(vp, _view.Snapshot, _host.DebugConsole.Visible || _hudPause.HasMouse, _in);
        if (Autopilot)
            _pilot.BeforeFrame(game.Scene, delta);
        // The first step is 1/60 s whatever delta says, so time spent setting up the session does
        // not become one long game step.
        game.Frame(_first ? 1f / 60f : delta, () =>
        {
            Raylib.BeginDrawing();
            Draw(vp);
            EditorWindow.TakeShots(_in);
            Raylib.EndDrawing();
        });
        _first = false;
    }

    /// <summary>
    /// Runs a console entry by number key or by click. Keys 1 to 9 map to entries 0 to 8, so a
    /// tenth entry can be reached only with the mouse.
    /// </summary>
    private void ConsoleInput(Viewport vp)
    {
        var console = _host.DebugConsole;
        if (!console.Visible)
            return;
        for (int i = 0; i < Math.Min(console.Options.Count, 9); i++)
        {
            if (_in.KeyPressed(KeyboardKey.One + i))
                console.Run(i);
        }
        if (_in.Mouse.Released)
        {
            int hit = HostOverlay.ConsoleHit(console.Options.Count, vp.ToCanvas(_in.MousePosition));
            if (hit >= 0)
                console.Run(hit);
        }
    }

    /// <summary>
    /// Shared by the paused and running paths, which must call it between BeginDrawing and
    /// EndDrawing. The pause panel is drawn last so that it covers the console, HUD and status
    /// line.
    /// </summary>
    private void Draw(Viewport vp)
    {
        Raylib.ClearBackground(HostOverlay.Bars);
        _view.Draw(_host.Game!.Scene, vp, _host.Haptics, still: _paused);
        var mouse = vp.ToCanvas(_in.MousePosition);
        if (_host.DebugConsole.Visible)
            _view.Overlay.DrawConsole(vp, _host.DebugConsole, mouse);
        if (HudPause.Shown)
            _hudPause.Draw(vp, mouse, _in.Mouse, _paused);
        _view.Overlay.DrawStatusLine(vp, $"Playing the edited level{(Autopilot ? " (autopilot)" : "")}: F6 back to the editor, F7 autopilot, Esc pause");
        if (_paused)
            _view.Overlay.DrawPause(vp, mouse, _in.Mouse.Down, _pauseFocus, withOptions: false);
    }

    /// <summary>
    /// The pilot lets go first, while the session still exists, and the folder is deleted only
    /// after the session using it is gone.
    /// </summary>
    public void Dispose()
    {
        _pilot.Detach();
        _host.Quit();
        _host.Dispose();
        _host.Audio.Dispose();
        // A file still locked or protected leaves the folder behind in the temp directory rather
        // than stopping the return to the editor.
        try
        {
            Directory.Delete(_scratch, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
