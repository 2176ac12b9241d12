using System.Numerics;
using Raylib_cs;
using RushLane.Desktop.Rendering;

namespace RushLane.Desktop.Controls;

/// <summary>
/// The keyboard and the mouse as the host reads them each frame, with what happened between two frames
/// latched: raylib's key queue for keys, the X server's button events for the mouse. With an input
/// script, the script stands in for both.
/// </summary>
internal sealed class HostInput : IMenuKeys, IDisposable
{
    private readonly X11ButtonEdges? _edges;
    private readonly InputScript? _script;
    private readonly HashSet<KeyboardKey> _tapped = new();
    private readonly HashSet<KeyboardKey> _scriptHeld = new();
    private Vector2 _scriptPointer = new(-10000, -10000);
    private bool _scriptButton;
    private readonly List<string> _shots = new();

    public HostInput(InputScript? script)
    {
        _script = script;
        if (script == null)
            _edges = X11ButtonEdges.Open();
    }

    public EdgeLatch Mouse { get; } = new();
    /// <summary>The mouse in window pixels.</summary>
    public Vector2 MousePosition { get; private set; }
    public bool Scripted => _script != null;
    public bool ScriptAskedToQuit { get; private set; }
    /// <summary>Screenshots the script asked for in this frame.</summary>
    public IReadOnlyList<string> Shots => _shots;

    /// <summary>Reads the devices (or the script's steps due by <paramref name="clock"/>) for this frame.</summary>
    public void BeginFrame(Viewport vp, double clock, bool focused)
    {
        _tapped.Clear();
        _shots.Clear();
        if (_script != null)
        {
            ScriptFrame(vp, clock);
            return;
        }
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
            _tapped.Add((KeyboardKey)key);
        _edges?.Drain(Mouse);
        if (!focused)
            Mouse.Reset();
        Mouse.Frame(Raylib.IsMouseButtonDown(MouseButton.Left));
        MousePosition = Raylib.GetMousePosition();
    }

    private void ScriptFrame(Viewport vp, double clock)
    {
        foreach (var step in _script!.Due(clock))
        {
            switch (step.Kind)
            {
                case InputScript.Kind.Key:
                    _tapped.Add(step.Key);
                    break;
                case InputScript.Kind.KeyDown:
                    _scriptHeld.Add(step.Key);
                    _tapped.Add(step.Key);
                    break;
                case InputScript.Kind.KeyUp:
                    _scriptHeld.Remove(step.Key);
                    break;
                case InputScript.Kind.Click:
                    _scriptPointer = vp.ToWindow(step.Point);
                    Mouse.Edge(true);
                    Mouse.Edge(false);
                    break;
                case InputScript.Kind.Press:
                    _scriptPointer = vp.ToWindow(step.Point);
                    _scriptButton = true;
                    Mouse.Edge(true);
                    break;
                case InputScript.Kind.Move:
                    _scriptPointer = vp.ToWindow(step.Point);
                    break;
                case InputScript.Kind.Release:
                    _scriptButton = false;
                    Mouse.Edge(false);
                    break;
                case InputScript.Kind.Shot:
                    _shots.Add(step.File!);
                    break;
                case InputScript.Kind.Quit:
                    ScriptAskedToQuit = true;
                    break;
            }
        }
        Mouse.Frame(_scriptButton);
        MousePosition = _scriptPointer;
    }

    /// <summary>Held now, or pressed since the last frame (a tap shorter than a frame is held for one).</summary>
    public bool KeyDown(KeyboardKey key) =>
        _script != null ? _scriptHeld.Contains(key) || _tapped.Contains(key) : Raylib.IsKeyDown(key) || _tapped.Contains(key);

    /// <summary>Went down since the last frame, however briefly.</summary>
    public bool KeyPressed(KeyboardKey key) =>
        _tapped.Contains(key) || (_script == null && Raylib.IsKeyPressed(key));

    bool IMenuKeys.Pressed(KeyboardKey key) => KeyPressed(key);
    bool IMenuKeys.Down(KeyboardKey key) => KeyDown(key);

    public KeyboardKey NextPressed()
    {
        foreach (var key in _tapped)
            return key;
        return KeyboardKey.Null;
    }

    public void Dispose() => _edges?.Dispose();
}
