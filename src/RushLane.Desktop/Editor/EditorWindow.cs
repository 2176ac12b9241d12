/*
 * Opens a level file in a window and runs the editor's frame loop until the user or a script ends
 * it. Run loads the document and creates the window, then Loop creates the scene and input and
 * hands each frame either to the game being played or to EditorFrame. An editor frame handles
 * input first, then autosaves, then draws, so a change shows in the frame that made it. The
 * document holds the level and its history; the selection, the armed palette entry and the open
 * field are state shared by the handlers.
 */
using System.Numerics;
using Raylib_cs;
using RushLane.Desktop.Controls;
using RushLane.Desktop.Hosting;
using RushLane.Desktop.Rendering;
using RushLane.Engine;
using RushLane.Game;
using RushLane.Game.Content;
using RushLane.Game.Editing;
using RushLane.Game.Hosting;
using RColor = Raylib_cs.Color;

namespace RushLane.Desktop.Editor;

/// <summary>
/// The level editor's window: the top view in the middle, the palette on the left, the selection's
/// properties on the right, the level's problems in the lower left corner. P plays the level from the
/// cursor's distance in the same window; F6 (or the pause panel) comes back with view and history intact.
/// </summary>
internal sealed partial class EditorWindow : IDisposable
{
    public const int Width = 1280;
    public const int Height = 800;
    public const float PaletteWidth = 190f;
    public const float PropertiesWidth = 330f;
    public static readonly TimeSpan AutosaveEvery = TimeSpan.FromSeconds(30);

    private readonly HostOptions _options;
    private readonly string _content;
    private readonly string _path;
    private readonly LevelDocument _doc;
    private readonly EditorView _view = new();
    private readonly EditorPreview _preview = new();
    /// <summary>
    /// Null until Loop creates it, as is _scene, which needs the open window; neither may be used
    /// from the constructor.
    /// </summary>
    private HostInput _in = null!;
    private readonly List<ObjectRef> _selection = new();
    private SceneView _scene = null!;
    private TextRenderer Text => _scene.Text;
    /// <summary>
    /// Not null while the level is being played; Loop then gives its frames to the game instead of
    /// the editor.
    /// </summary>
    private EditorPlay? _play;
    private bool _autopilot;
    private bool _snap = true;
    /// <summary>
    /// Index of the palette entry that the next click in the view places, or -1 for none.
    /// </summary>
    private int _armed = -1;
    private string _status = "";
    private bool _statusIsError;
    /// <summary>
    /// Starting from now rather than from zero puts the first autosave at least 30 seconds after
    /// opening.
    /// </summary>
    private DateTime _lastAutosave = DateTime.UtcNow;
    private string _autosavedText = "";
    private bool _askingToClose;
    private bool _quit;
    private long _frames;

    private EditorWindow(HostOptions options, string content, string path, LevelDocument doc)
    {
        _options = options;
        _content = content;
        _path = path;
        _doc = doc;
    }

    /// <summary>Opens the level (or a new one) and runs the editor until the window closes; the exit code.</summary>
    public static int Run(HostOptions options, string content)
    {
        // Edit must be set by the caller. The path is made absolute once, and saving and
        // autosaving both start from it.
        var path = Path.GetFullPath(options.Edit!);
        var file = Path.GetFileName(path);
        LevelDocument doc;
        if (File.Exists(path))
        {
            var read = LevelText.Parse(file, File.ReadAllText(path));
            // A level with problems still opens, so that it can be mended here, as long as it has
            // at least one track piece. Without one, the problems go to the error output and the
            // exit code is 1.
            if (read.level?.track?.pieces is not { Count: > 0 })
            {
                foreach (var p in read.problems)
                    Console.Error.WriteLine(p);
                Console.Error.WriteLine($"{HostCommandLine.ProgramName}: --edit: '{path}' cannot be opened as a level; mend the lines above first.");
                return 1;
            }
            doc = new LevelDocument(file, read.level);
        }
        else
        {
            // Nothing is written for a new level yet; the file appears with the first save.
            doc = new LevelDocument(file, LevelDocument.NewLevel(Path.GetFileNameWithoutExtension(file)), saved: false);
        }
        if (!WindowHost.DisplayAvailable())
        {
            Console.Error.WriteLine(WindowHost.NoDisplayMessage);
            return 1;
        }
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        // Held open while the window comes up: on a loaded machine the X server was seen to refuse the window's
        // connection right after the probe's had closed, and the window library crashes rather than fails then.
        var probe = OperatingSystem.IsLinux() ? XOpenDisplay(IntPtr.Zero) : IntPtr.Zero;
        Raylib.InitWindow(Width, Height, $"{GameInfo.Title} level editor: {file}");
        if (probe != IntPtr.Zero)
            _ = XCloseDisplay(probe);
        // Returns before the try block, so CloseWindow is not called for a window that never
        // opened.
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(WindowHost.NoDisplayMessage);
            return 1;
        }
        // Room for both panels, the palette's key help and the preview beside some of the view.
        Raylib.SetWindowMinSize((int)(PaletteWidth + PropertiesWidth + EditorPreview.Width + 40), 740);
        try
        {
            // The using disposes the editor before the finally below closes the window, which
            // graphics resources need because they must be freed while its context exists.
            using var editor = new EditorWindow(options, content, path, doc);
            return editor.Loop();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The library is loaded at the first call, not at start, so systems other than Linux, where
    /// the probe is skipped, do not need it.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    private int Loop()
    {
        // By default raylib closes the window on Escape, which here deselects, cancels a field or
        // dismisses the dialog.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        _scene = new SceneView(_content);
        int exit = 0;
        try
        {
            Layout();
            _view.Fit(_doc);
            _in = new HostInput(_options.InputScript != null ? InputScript.Load(_options.InputScript) : null);
            double started = Raylib.GetTime();
            while (!_quit)
            {
                // A script's points are window pixels in the editor, canvas points in the game it plays.
                var vp = _play != null ? Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : new Viewport(0, 0, (int)Viewport.Reference.X, (int)Viewport.Reference.Y);
                // Has to come before anything that reads input in this frame, including the
                // script's wish to quit on the next line.
                _in.BeginFrame(vp, Raylib.GetTime() - started, Raylib.IsWindowFocused());
                if (Raylib.WindowShouldClose() || _in.ScriptAskedToQuit)
                    CloseRequested();
                if (_play != null)
                {
                    _play.Frame(Raylib.GetFrameTime());
                    if (_play.Done)
                        EndPlay();
                }
                else
                {
                    Layout();
                    // True for the final frame of a limited run: with Frames at 10, that is when
                    // _frames is 9. The screenshot is taken then, and the loop ends once the count
                    // reaches 10.
                    bool last = _options.Frames is long n && _frames + 1 >= n;
                    EditorFrame(last);
                    if (last && !_shotTaken)
                        exit = 1;
                }
                _frames++;
                if (_options.Frames is long end && _frames >= end)
                    break;
            }
        }
        finally
        {
            Dispose();
        }
        return exit;
    }

    /// <summary>
    /// Called by Loop's finally and again by the using in Run. Fields set to null are skipped the
    /// second time; the preview is not, so its Dispose has to bear being called twice. The play
    /// goes first because it was given the scene and the input.
    /// </summary>
    public void Dispose()
    {
        _play?.Dispose();
        _play = null;
        _preview.Dispose();
        _in?.Dispose();
        _in = null!;
        // Once only: the fonts and shaders it frees belong to the window's GL context.
        _scene?.Dispose();
        _scene = null!;
    }

    /// <summary>
    /// Recomputed before each editor frame, so resizing needs no event. A window 1280 wide leaves
    /// 760 for the view, and 100 is the least it gets.
    /// </summary>
    private void Layout() => _view.area = new Rectangle(PaletteWidth, 0, Math.Max(100, Raylib.GetScreenWidth() - PaletteWidth - PropertiesWidth), Raylib.GetScreenHeight());

    /// <summary>
    /// While playing, closing only returns to the editor. A second request while the dialog is
    /// already up closes without saving.
    /// </summary>
    private void CloseRequested()
    {
        if (_play != null)
        {
            EndPlay();
            return;
        }
        // A scripted run ends without asking; an interactive one asks when edits would be lost.
        if (!_doc.Dirty || _options.IsScripted || _askingToClose)
            _quit = true;
        else
            _askingToClose = true;
    }

    private void Status(string text, bool error = false)
    {
        _status = text;
        _statusIsError = error;
    }

    /// <summary>
    /// A result that neither applied nor was refused leaves the previous message standing.
    /// </summary>
    private void Report(EditResult r, string done)
    {
        if (r.applied)
            Status(done);
        else if (r.refusal != null)
            Status("Not applied: " + r.refusal, error: true);
    }

    /// <summary>The chase view of the place under the cursor (or the view's centre), in the view's upper right corner.</summary>
    private void DrawPreview()
    {
        var mouse = _in.MousePosition;
        var place = Raylib.CheckCollisionPointRec(mouse, _view.area) ? _view.ToWorld(mouse) : _view.centre;
        var at = new Vector2(_view.area.X + _view.area.Width - EditorPreview.Width - 10, _view.area.Y + 10);
        // Only the distance comes from the place pointed at; sideways the preview uses the track's
        // centre there.
        _preview.Draw(_doc, _doc.Layout.CenterXAt(place.Y), place.Y, at);
    }

    /// <summary>
    /// World points are vectors with X across the track and Y the distance along it, which the
    /// level calls z.
    /// </summary>
    private Vector2 CursorWorld() => _view.ToWorld(_in.MousePosition);

    private Vector2 Snapped(Vector2 w) => new(LevelDocument.Snap(w.X, _snap), LevelDocument.Snap(w.Y, _snap));

    private bool _shotTaken;

    private void EditorFrame(bool last)
    {
        bool ctrl = _in.KeyDown(KeyboardKey.LeftControl) || _in.KeyDown(KeyboardKey.RightControl);
        bool shift = _in.KeyDown(KeyboardKey.LeftShift) || _in.KeyDown(KeyboardKey.RightShift);
        // The keyboard has one receiver in a frame: the dialog, then the open field, then the
        // shortcuts.
        if (_askingToClose)
            CloseDialogInput();
        else if (_editing != null)
            FieldInput();
        else
            Keys(ctrl, shift);
        if (!_askingToClose)
            Mouse(shift);
        Autosave();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(15, 23, 42, 255));
        // The offset is only drawn while dragging. The document changes once, on release, so a
        // drag makes a single Move call.
        _view.Draw(_doc, _selection, _dragging ? Snapped(CursorWorld()) - Snapped(_dragFrom) : Vector2.Zero);
        DrawBox();
        DrawPreview();
        DrawPalette();
        DrawProperties();
        DrawProblems();
        DrawStatus();
        if (_askingToClose)
            DrawCloseDialog();
        // Captures come after the last drawing and before EndDrawing, which swaps the buffers and
        // moves on to the next frame.
        if (last)
            _shotTaken = Screenshot();
        TakeShots(_in);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The chain runs at most one action in a frame, and the Ctrl combinations are tested first. D
    /// and S do nothing without Ctrl.
    /// </summary>
    private void Keys(bool ctrl, bool shift)
    {
        if (ctrl && _in.KeyPressed(KeyboardKey.Z))
        {
            if (shift ? _doc.Redo() : _doc.Undo())
                Status(shift ? "Redone" : "Undone");
            PruneSelection();
        }
        else if (ctrl && _in.KeyPressed(KeyboardKey.Y))
        {
            if (_doc.Redo())
                Status("Redone");
            PruneSelection();
        }
        else if (ctrl && _in.KeyPressed(KeyboardKey.D) && _selection.Count > 0)
        {
            var r = _doc.Duplicate(_selection.ToList());
            Report(r, $"Duplicated {r.created.Count}");
            if (r.applied)
                Select(r.created);
        }
        else if (ctrl && _in.KeyPressed(KeyboardKey.S))
        {
            Save();
        }
        else if (_in.KeyPressed(KeyboardKey.Delete) && _selection.Count > 0)
        {
            // The message with its count is built before the selection is cleared on the next
            // line.
            Report(_doc.Delete(_selection.ToList()), $"Deleted {_selection.Count}");
            _selection.Clear();
        }
        else if (_in.KeyPressed(KeyboardKey.G))
        {
            _snap = !_snap;
            Status(_snap ? "Snap to 0.25 m on" : "Snap off");
        }
        else if (_in.KeyPressed(KeyboardKey.F))
        {
            _view.Fit(_doc);
        }
        else if (_in.KeyPressed(KeyboardKey.F7))
        {
            _autopilot = !_autopilot;
            Status(_autopilot ? "P plays with the autopilot" : "P plays by hand");
        }
        else if (_in.KeyPressed(KeyboardKey.P))
        {
            StartPlay(CursorWorld().Y);
        }
        else if (_in.KeyPressed(KeyboardKey.Escape))
        {
            _armed = -1;
            _selection.Clear();
        }
    }

    /// <summary>
    /// The list is emptied before the new objects are read, so a sequence drawn from _selection
    /// itself would come out empty; pass a copy.
    /// </summary>
    private void Select(IEnumerable<ObjectRef> objects)
    {
        _selection.Clear();
        _selection.AddRange(objects);
    }

    /// <summary>After undo the selected objects may no longer exist.</summary>
    private void PruneSelection()
    {
        // Redo can remove objects as well, so it is followed by this too. A reference left behind
        // would reach the properties panel and the next delete or move.
        var exists = _doc.Objects().Select(o => o.obj).ToHashSet();
        _selection.RemoveAll(o => !exists.Contains(o));
    }

    private void Save()
    {
        try
        {
            _doc.Save(RealFileSystem.Instance, _path);
            // The autosave is deleted only after the real file was written; if the save throws, it
            // stays on disk. Problems in the level do not prevent saving, only playing.
            var autosave = LevelDocument.AutosavePath(_path);
            if (File.Exists(autosave))
                File.Delete(autosave);
            Status($"Saved {Path.GetFileName(_path)}" + (_doc.Problems.Count > 0 ? $" ({_doc.Problems.Count} problems to mend before it plays)" : ""));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Status($"Not saved: {e.Message}", error: true);
        }
    }

    private void Autosave()
    {
        if (!_doc.Dirty || _doc.Text == _autosavedText || DateTime.UtcNow - _lastAutosave < AutosaveEvery)
            return;
        // Set before the attempt, so a failing write is tried again after 30 seconds and not in
        // the next frame. The text is remembered only on success, which keeps an unchanged level
        // from being written again.
        _lastAutosave = DateTime.UtcNow;
        try
        {
            LevelWriter.Save(RealFileSystem.Instance, LevelDocument.AutosavePath(_path), _doc.Level);
            _autosavedText = _doc.Text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Status($"Autosave failed: {e.Message}", error: true);
        }
    }

    private void StartPlay(float z)
    {
        // Only problems block playing; warnings do not.
        if (_doc.Problems.Count > 0)
        {
            Status("Mend the level's problems before playing it", error: true);
            return;
        }
        try
        {
            // The game borrows the editor's scene and input instead of making its own. It starts
            // with Loop's next frame; the current one is still finished as an editor frame.
            _play = new EditorPlay(_options, _content, _scene, _in, _doc.PlayFrom(z), _autopilot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or GameStartException or HostStartException)
        {
            Status($"Cannot play: {e.Message}", error: true);
            _play = null;
        }
    }

    private void EndPlay()
    {
        // Read before disposal, so that the autopilot setting the play ended with applies to the
        // next one. The callers make sure _play is not null.
        _autopilot = _play!.Autopilot;
        _play.Dispose();
        _play = null;
        Status("Back from playing");
    }

    /// <summary>The pictures an input script asked for in this frame, of the frame drawn so far.</summary>
    public static void TakeShots(HostInput devices)
    {
        foreach (var shot in devices.Shots)
        {
            var image = SceneView.Capture();
            var png = WindowHost.EncodePng(image);
            // The image is raylib's unmanaged memory, which the garbage collector does not free,
            // so it is released once encoded. A picture that could not be encoded is skipped.
            Raylib.UnloadImage(image);
            if (png != null)
                File.WriteAllBytes(shot, png);
        }
    }

    /// <summary>
    /// True also when no screenshot was asked for, so only a failed one makes Loop return exit code
    /// 1.
    /// </summary>
    private bool Screenshot()
    {
        if (_options.Screenshot == null)
            return true;
        var path = Path.GetFullPath(_options.Screenshot);
        var image = SceneView.Capture();
        var png = WindowHost.EncodePng(image);
        Raylib.UnloadImage(image);
        try
        {
            // A failed encoding becomes an IOException, so the handler below reports it the same
            // way as a failed write.
            File.WriteAllBytes(path, png ?? throw new IOException("the frame could not be encoded"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{HostCommandLine.ProgramName}: --screenshot: cannot write '{path}': {e.Message}");
            return false;
        }
    }
}
