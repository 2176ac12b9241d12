using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Raylib_cs;
using RushLane.Desktop.Controls;
using RushLane.Desktop.Options;
using RushLane.Desktop.Rendering;
using RushLane.Engine;
using RushLane.Game;
using RushLane.Game.Flow;

namespace RushLane.Desktop.Hosting;

/// <summary>
/// The game in a window: letterboxed portrait view, pause on Esc and focus loss, fullscreen toggle,
/// debug console and frame-rate overlays, the screenshot, and quitting cleanly.
/// </summary>
[SuppressMessage("Reliability", "CA1001:Types that own disposable fields should be disposable", Justification = "The view lives for one RunOpen call, which releases it before the window closes.")]
internal sealed class WindowHost
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string EditThisLevel = "Edit this level (level editor)";
    public const string NoDisplayMessage = "no display: run with --headless or under a virtual X server";

    private readonly HostSession _host;
    private readonly Func<bool> _stopRequested;
    private readonly InputFeeder _input = new();
    private readonly OptionsPanel _optionsPanel = new();
    private readonly MenuFocus _focus = new();
    private PauseChoice _pauseFocus = PauseChoice.Resume;
    private readonly Audio.PresentationSounds _presentationSounds;
    private HostInput _devices = null!;
    private SceneView _view = null!;
    private bool _paused;
    private bool _showFps;
    private IReadOnlyList<string> _notice = [];
    private bool _quit;
    private bool _screenshotTaken;
    private bool _screenshotFailed;

    private readonly Task _loading;
    private readonly Task<TextRenderer.Rasterised> _fonts;

    private WindowHost(HostSession host, Func<bool> stopRequested, Task loading, Task<TextRenderer.Rasterised> fonts)
    {
        _host = host;
        _presentationSounds = new Audio.PresentationSounds(host.Audio);
        _stopRequested = stopRequested;
        _loading = loading;
        _fonts = fonts;
    }

    /// <summary>
    /// True where a window can open (always on Windows and macOS). Elsewhere Raylib's build speaks X11 only,
    /// and it crashes rather than fails when the X server cannot be reached, so the host asks first.
    /// </summary>
    public static bool DisplayAvailable()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return false;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return false;
            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    public static int Run(HostSession host, Func<bool> stopRequested)
    {
        // The game builds and the fonts are rasterised on workers while the window and its GL context come up
        // (that takes a few hundred milliseconds here): the menu is shown sooner.
        var loading = Task.Run(host.Start);
        var fonts = Task.Run(() => TextRenderer.Rasterise(host.ContentRoot));
        RushLane.Game.Hosting.JitWarmup.Start(typeof(WindowHost).Assembly, typeof(Scene).Assembly, typeof(GameInfo).Assembly);
        // No multisampling asked of the window: frames are drawn into a multisampled framebuffer of our own,
        // whose resolve also lays the sky behind them.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, GameInfo.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            try
            {
                loading.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                host.Fail("starting the game", e);
            }
            host.Quit();
            return 1;
        }
        try
        {
            return new WindowHost(host, stopRequested, loading, fonts).RunOpen();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private int RunOpen()
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        // A quarter of the canvas: smaller, the options' and the pause overlay's small print no longer reads.
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetTargetFPS(_host.Options.FrameRate != null ? 0 : 60);
        _view = new SceneView(_fonts.GetAwaiter().GetResult());
        if (!_view.TryOwnFrame(out var noFrame))
            Log.Warning($"Drawing without multisampling ({noFrame}): the world's edges are smoothed by a pass of its own, the HUD's are not.");
        _devices = new HostInput(_host.Options.InputScript != null ? InputScript.Load(_host.Options.InputScript) : null);
        try
        {
            OptionsApplier.ApplyWindow(_host.PlayerOptions, _view, _input);
            _optionsPanel.Changed += OptionChanged;
            _optionsPanel.Closed += _host.SaveOptions;
            if (Load())
                Loop();
            // Closed with the options open: what was changed is kept.
            _optionsPanel.Close();
            // Closed or quit before the end: the screenshot is of the frame the player last saw.
            if (_host.Options.Screenshot != null && !_screenshotTaken && _host.Game != null)
            {
                BeginDrawing();
                DrawFrame(Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                _view.EndFrame();
                TakeScreenshot();
                Raylib.EndDrawing();
            }
            _host.Quit();
            _host.FinishReplay();
            if (_recording != null)
                SaveRecording(_recording);
        }
        finally
        {
            _host.Audio.Dispose();
            _view.Dispose();
            _devices.Dispose();
        }
        bool reported = _host.WriteReport();
        return _host.Failed || _screenshotFailed || !reported ? 1 : 0;
    }

    /// <summary>Waits for the game built on a worker thread while the window keeps drawing; false if it failed or the window closed.</summary>
    private bool Load()
    {
        var loading = _loading;
        double started = Raylib.GetTime();
        while (!loading.IsCompleted)
        {
            if (Raylib.WindowShouldClose() || _stopRequested())
                _quit = true;
            BeginDrawing();
            Raylib.ClearBackground(HostOverlay.Bars);
            _view.Overlay.DrawLoading(Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Raylib.GetTime() - started);
            _view.EndFrame();
            Raylib.EndDrawing();
        }
        try
        {
            loading.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            _host.Fail("starting the game", e);
            return false;
        }
        return !_quit;
    }

    private void Loop()
    {
        var game = _host.Game!;
        // The level designer's way from the level playing into the editor: the game closes, the editor opens on its file.
        _host.DebugConsole.RegisterOption(EditThisLevel, () =>
        {
            if (game.PlayingFile() is string file)
            {
                _host.EditRequested = Path.Combine(_host.Options.LevelsDir ?? Path.Combine(_host.ContentRoot, Game.Content.LevelLoader.LevelsFolder), file);
                _quit = true;
            }
        });
        // Refused files and warnings from start-up stay on screen as after an F5, until a reload clears them.
        _notice = [.. game.Content.problems, .. game.Content.warnings];
        foreach (var line in _notice)
            Console.Error.WriteLine(line);
        var away = new AwayWatch(Raylib.IsWindowFocused());
        bool first = true;
        double hostClock = 0;
        int targetFps = 60;
        // A fixed rate (benchmarks) draws as fast as it goes and advances the game by the same step each frame.
        bool fixedRate = _host.Options.FrameRate != null;
        var stats = _host.Stats;
        if (_host.Options.RecordFrames != null)
            _recording = new DrawList();
        Action draw = () => DrawGameFrame(stats);
        while (!_quit && !_host.ReachedEnd())
        {
            if (Raylib.WindowShouldClose() || _stopRequested() || _devices.ScriptAskedToQuit)
                break;
            stats?.BeginFrame();
            _devices.BeginFrame(Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), hostClock, Raylib.IsWindowFocused());
            if (!fixedRate && game.Scene.TargetFrameRate != targetFps && game.Scene.TargetFrameRate > 0)
            {
                targetFps = game.Scene.TargetFrameRate;
                Raylib.SetTargetFPS(targetFps);
            }
            HostKeys();
            if (away.Left(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized(), Raylib.GetTime()))
            {
                _input.ReleaseAll();
                // A scripted run always finishes, whoever has the focus.
                if (!_host.Options.IsScripted)
                    SetPaused(true);
            }

            var vp = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _frameViewport = vp;
            float realDelta = fixedRate ? _host.FixedDelta : Raylib.GetFrameTime();
            // The input script's clock: the game's, and it runs on while paused so a script can resume.
            hostClock += first ? 1f / 60f : realDelta;
            _host.Haptics.Update(realDelta);
            if (_host.OptionsRequested)
            {
                _host.OptionsRequested = false;
                OpenOptions();
            }
            if (_optionsPanel.IsOpen)
            {
                // The game holds still while the options are open; the sound goes on, so volumes are heard as they change.
                _optionsPanel.Update(vp, _host.PlayerOptions.keys[KeyAction.Tap], _devices, _devices.MousePosition, _devices.Mouse.Released, _devices.Mouse.Down);
                _host.Audio.Update();
                DrawStillFrame(vp, stats);
                continue;
            }
            if (_paused)
            {
                PauseInput(vp);
                DrawStillFrame(vp, stats);
                continue;
            }
            if (_hudPause.Update(_devices.Mouse, vp.ToCanvas(_devices.MousePosition), HudPause.Shown))
            {
                SetPaused(true);
                DrawStillFrame(vp, stats);
                continue;
            }

            try
            {
                _host.Social.RunPending();
                // A replay feeds the recorded input itself; the person at the window only watches.
                if (game.Replay == null)
                {
                    ConsoleInput(vp);
                    var back = _focus.Update(_view.Snapshot, _devices, _devices.MousePosition);
                    _input.SteeringEnabled = _focus.Focused == null;
                    _input.FocusTap = _focus.TapPoint;
                    _input.FrameDelta = first ? 1f / 60f : realDelta;
                    // A press on the pause button is the host's: it must not also start a drag or press the game's buttons.
                    _input.Feed(vp, _view.Snapshot, _host.DebugConsole.Visible || _hudPause.HasMouse, _devices);
                    if (back?.Object.GetComponent<UIRect>() is UIRect backRect)
                        Engine.Input.FeedTap(backRect.Rect.min + backRect.Rect.size * 0.5f);
                }
                float delta = first ? 1f / 60f : realDelta;
                first = false;
                game.Frame(delta, draw);
                _host.Frames++;
                _presentationSounds.Watch();
                _host.Audio.Update();
                stats?.EndFrame();
            }
            catch (Exception e)
            {
                _host.Fail($"frame {_host.Frames + 1}", e);
                return;
            }
        }
    }

    private Viewport _frameViewport;
    private string? _replayLine;

    /// <summary>With --record-frames: one in this many frames played in a level is kept, and the last one.</summary>
    public const int RecordEvery = 30;
    private DrawList? _recording;

    /// <summary>A frame in which the game holds still (paused, or the options open): drawn, its shots saved.</summary>
    private void DrawStillFrame(Viewport vp, FrameStats? stats)
    {
        BeginDrawing();
        DrawFrame(vp, still: true);
        _view.EndFrame();
        foreach (var shot in _devices.Shots)
            SaveShot(shot);
        Raylib.EndDrawing();
        stats?.EndFrame();
    }

    private void DrawGameFrame(FrameStats? stats)
    {
        stats?.UpdateDone();
        bool last = (_host.Options.Screenshot != null || _recording != null) && EndsAfterThisFrame();
        bool record = _recording != null && (last || (GameManager.gameState == GameManager.GameState.Game && _host.Frames % RecordEvery == 0));
        if (record)
        {
            _recording!.WindowWidth = Raylib.GetScreenWidth();
            _recording.WindowHeight = Raylib.GetScreenHeight();
            DrawList.Recording = _recording;
        }
        BeginDrawing();
        DrawFrame(_frameViewport);
        _view.EndFrame();
        if (last && _host.Options.Screenshot != null)
            TakeScreenshot();
        foreach (var shot in _devices.Shots)
            SaveShot(shot);
        Raylib.EndDrawing();
        stats?.Presented();
        if (record)
        {
            DrawList.Recording = null;
            _recording!.EndFrame();
        }
    }

    private void SaveRecording(DrawList list)
    {
        list.Fonts.Add((TextRenderer.BodyFile, TextRenderer.BodySize));
        list.Fonts.Add((TextRenderer.TitleFile, TextRenderer.TitleSize));
        var path = Path.GetFullPath(_host.Options.RecordFrames!);
        try
        {
            list.Save(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _screenshotFailed = true;
            Console.Error.WriteLine($"{HostCommandLine.ProgramName}: --record-frames: cannot write '{path}': {e.Message}");
        }
    }

    private bool EndsAfterThisFrame()
    {
        _host.Frames++;
        bool ends = _host.ReachedEnd();
        _host.Frames--;
        return ends;
    }

    private void HostKeys()
    {
        var keys = _devices;
        bool alt = keys.KeyDown(KeyboardKey.LeftAlt) || keys.KeyDown(KeyboardKey.RightAlt);
        if (keys.KeyPressed(KeyboardKey.F11) || (alt && keys.KeyPressed(KeyboardKey.Enter)))
        {
            var o = _host.PlayerOptions;
            o.display = o.display == DisplayMode.Windowed ? DisplayMode.Borderless : DisplayMode.Windowed;
            OptionsApplier.ApplyDisplay(o.display);
            _host.SaveOptions();
        }
        if (keys.KeyPressed(KeyboardKey.F3))
            _showFps = !_showFps;
        if (keys.KeyPressed(KeyboardKey.Grave))
            _host.DebugConsole.Visible = !_host.DebugConsole.Visible;
        if (keys.KeyPressed(KeyboardKey.F5) && _host.Game is { Replay: null })
        {
            // The level designer's reload: a broken file is shown and the level that was playing stays.
            _notice = _host.Game.ReloadLevels();
            foreach (var line in _notice)
                Console.Error.WriteLine(line);
        }
        bool start = Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight);
        // The options panel takes Esc itself (it closes the panel), and so does a game panel with a back button.
        bool escapeCloses = !_paused && _host.Game is { Replay: null } && _focus.Back != null;
        if (!_optionsPanel.IsOpen && ((keys.KeyPressed(KeyboardKey.Escape) && !escapeCloses) || keys.KeyPressed(_host.PlayerOptions.keys[KeyAction.Pause]) || start))
            SetPaused(!_paused);
    }

    private readonly HudPause _hudPause = new();

    private void SetPaused(bool paused)
    {
        if (paused == _paused)
            return;
        _paused = paused;
        _hudPause.Reset();
        if (paused)
        {
            _input.ReleaseAll();
            _host.Audio.Pause();
        }
        else
            _host.Audio.Resume();
    }

    private void PauseInput(Viewport vp)
    {
        var mouse = vp.ToCanvas(_devices.MousePosition);
        var move = MenuFocus.ReadMove(_devices);
        if (move != FocusMove.None)
            _pauseFocus = MenuFocus.Step(HostOverlay.PauseChoices, _pauseFocus, move);
        var choice = PauseChoice.None;
        if (_devices.Mouse.Released)
            choice = HostOverlay.PauseHit(mouse);
        bool pad = Raylib.IsGamepadAvailable(0);
        if (_devices.KeyPressed(KeyboardKey.Enter) || _devices.KeyPressed(_host.PlayerOptions.keys[KeyAction.Tap]) || (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown)))
            choice = _pauseFocus;
        if (_devices.KeyPressed(KeyboardKey.Backspace) || (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceRight)))
            choice = PauseChoice.Resume;
        switch (choice)
        {
            case PauseChoice.Resume:
                SetPaused(false);
                break;
            case PauseChoice.Options:
                OpenOptions();
                break;
            case PauseChoice.Quit:
                _quit = true;
                break;
        }
    }

    private void OpenOptions()
    {
        _input.ReleaseAll();
        _optionsPanel.Open(_host.PlayerOptions);
    }

    private void OptionChanged(DesktopOptions o, OptionRow row)
    {
        OptionsApplier.ApplyGame(o, _host.Audio, _host.Haptics, _host.Options.Autoplay, !_host.Options.NoGhost);
        OptionsApplier.ApplyWindow(o, _view, _input);
        if (row.labelKey is "options.master" or "options.effects")
            _host.Audio.PlaySample(OptionsApplier.SampleCue);
    }

    private void ConsoleInput(Viewport vp)
    {
        var console = _host.DebugConsole;
        if (!console.Visible)
            return;
        int count = console.Options.Count;
        for (int i = 0; i < Math.Min(count, 9); i++)
        {
            if (_devices.KeyPressed(KeyboardKey.One + i) || _devices.KeyPressed(KeyboardKey.Kp1 + i))
                _host.Game!.RunConsoleOption(i);
        }
        if (_devices.Mouse.Released)
        {
            int hit = HostOverlay.ConsoleHit(count, vp.ToCanvas(_devices.MousePosition));
            if (hit >= 0)
                _host.Game!.RunConsoleOption(hit);
        }
    }

    /// <summary>Begins the window's frame, drawn into our own framebuffer where there is one (resolved by <see cref="SceneView.EndFrame"/>).</summary>
    private void BeginDrawing()
    {
        Raylib.BeginDrawing();
        _view.BeginFrame();
    }

    private void DrawFrame(Viewport vp, bool still = false)
    {
        _view.Draw(_host.Game!.Scene, vp, _host.Haptics, still);
        if (vp.IsEmpty)
            return;
        var mouse = vp.ToCanvas(_devices.MousePosition);
        if (_host.DebugConsole.Visible)
            _view.Overlay.DrawConsole(vp, _host.DebugConsole, mouse);
        // The game's own measure, so the overlay shows what a frame-rate label in the game would.
        if (_showFps && _host.Game!.Built.frameRate.shown is int fps)
            _view.Overlay.DrawFps(vp, fps);
        _view.Overlay.DrawNotice(vp, _notice);
        if (_host.SavingNotice is string saving)
            _view.Overlay.DrawStatusLine(vp, saving);
        else if (_host.Game!.Replay != null && _host.Options.Replay is string replay)
            // Clicks and keys do nothing in a replay: say so, or the menu on screen looks broken.
            _view.Overlay.DrawStatusLine(vp, _replayLine ??= $"Replay of {Path.GetFileName(replay)}: watching only, Esc pauses");
        if (HudPause.Shown)
            _hudPause.Draw(vp, mouse, _devices.Mouse, _paused);
        if (_optionsPanel.IsOpen)
            _optionsPanel.Draw(vp, _view.Text);
        else if (_paused)
            _view.Overlay.DrawPause(vp, mouse, _devices.Mouse.Down, _pauseFocus);
        else
            _focus.Draw(vp);
    }

    /// <summary>A screenshot the input script asked for.</summary>
    private void SaveShot(string file) => SaveFrame(file, "--input-script");

    /// <summary>Saves the frame drawn so far; Raylib's own screenshot call only writes into the working folder.</summary>
    private void TakeScreenshot()
    {
        _screenshotTaken = true;
        SaveFrame(_host.Options.Screenshot!, "--screenshot");
    }

    private void SaveFrame(string file, string option)
    {
        var path = Path.GetFullPath(file);
        var image = SceneView.Capture();
        var png = EncodePng(image);
        Raylib.UnloadImage(image);
        try
        {
            // Written here rather than by Raylib, which reports success even when the write fails (a full disk).
            File.WriteAllBytes(path, png ?? throw new IOException("the frame could not be encoded"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _screenshotFailed = true;
            Console.Error.WriteLine($"{HostCommandLine.ProgramName}: {option}: cannot write '{path}': {e.Message}");
        }
    }

    internal static unsafe byte[]? EncodePng(Raylib_cs.Image image)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8)
            data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null)
            return null;
        try
        {
            return size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : null;
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }
}
