/*
 * Turns the mouse into edits of the level: zooming, panning, placing, selecting, dragging and box
 * selection. A left press is offered to the two side panels first; in the view it then places the
 * armed palette entry, or starts a drag or a box. The start points wait in fields until the
 * button's release, when the move goes to the document or the boxed objects join the selection.
 */
using System.Numerics;
using Raylib_cs;
using RushLane.Game.Editing;
using RColor = Raylib_cs.Color;

namespace RushLane.Desktop.Editor;

internal sealed partial class EditorWindow
{
    private bool _dragging;
    private Vector2 _dragFrom;
    private Vector2? _boxFrom;
    private Vector2? _panFrom;

    private bool InView(Vector2 mouse) => Raylib.CheckCollisionPointRec(mouse, _view.area);

    private void Mouse(bool shift)
    {
        var mouse = _in.MousePosition;
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0 && InView(mouse))
            _view.ZoomAt(mouse, MathF.Pow(1.15f, wheel));

        // Pan with the middle or the right button.
        if ((Raylib.IsMouseButtonPressed(MouseButton.Middle) || Raylib.IsMouseButtonPressed(MouseButton.Right)) && InView(mouse))
            _panFrom = mouse;
        if (_panFrom is Vector2 from)
        {
            var d = mouse - from;
            // Screen y grows downwards and world y upwards, so only x is negated. At a zoom of 20,
            // dragging 40 pixels right moves the centre 2 units left.
            _view.centre += new Vector2(-d.X / _view.zoom, d.Y / _view.zoom);
            _panFrom = mouse;
            if (!Raylib.IsMouseButtonDown(MouseButton.Middle) && !Raylib.IsMouseButtonDown(MouseButton.Right))
                _panFrom = null;
        }

        if (_in.Mouse.Pressed)
        {
            if (PaletteClick(mouse) || PropertiesClick(mouse))
                return;
            _editing = null;
            _fieldRefusal = null;
            var world = CursorWorld();
            if (_armed >= 0)
            {
                var r = s_palette[_armed].place(this, Snapped(world));
                Report(r, $"Added {s_palette[_armed].label}");
                if (r.applied)
                    Select(r.created);
                // Shift keeps the entry armed for placing several; a refused place keeps it for another try.
                if (!shift && r.applied)
                    _armed = -1;
                return;
            }
            var hit = _doc.HitTest(world.X, world.Y);
            if (hit is ObjectRef h)
            {
                if (shift)
                {
                    if (!_selection.Remove(h))
                        _selection.Add(h);
                }
                else if (!_selection.Contains(h))
                {
                    Select([h]);
                }
                // A Shift click that has just removed the object starts no drag. A plain click on
                // an object already selected kept the group above, so the drag moves it whole.
                _dragging = _selection.Contains(h);
                _dragFrom = world;
            }
            else
            {
                if (!shift)
                    _selection.Clear();
                _boxFrom = world;
            }
        }

        if (_in.Mouse.Released)
        {
            var world = CursorWorld();
            if (_dragging)
            {
                _dragging = false;
                // Both ends are snapped as in EditorFrame's drag preview, so the move lands where
                // it was drawn; a click without travel gives zero and makes no edit.
                var d = Snapped(world) - Snapped(_dragFrom);
                if (d != Vector2.Zero)
                    Report(_doc.Move(_selection.ToList(), d.X, d.Y), $"Moved {_selection.Count}");
            }
            else if (_boxFrom is Vector2 b)
            {
                _boxFrom = null;
                // Measured in pixels: at a zoom of 20, 0.1 units is 2 pixels and counts as a
                // click, while 0.25 units is 5 and selects.
                if (Vector2.Distance(b, world) * _view.zoom > 4f)
                {
                    foreach (var o in _doc.InBox(b.X, b.Y, world.X, world.Y))
                    {
                        if (!_selection.Contains(o))
                            _selection.Add(o);
                    }
                }
            }
        }
    }

    private void DrawBox()
    {
        if (_boxFrom is not Vector2 b)
            return;
        var a = _view.ToScreen(b.X, b.Y);
        var c = _in.MousePosition;
        // The box may be dragged in any direction: from (300, 200) to (250, 260) gives x 250, y
        // 200, width 50, height 60.
        var r = new Rectangle(MathF.Min(a.X, c.X), MathF.Min(a.Y, c.Y), MathF.Abs(c.X - a.X), MathF.Abs(c.Y - a.Y));
        Raylib.DrawRectangleRec(r, new RColor(250, 204, 21, 40));
        Raylib.DrawRectangleLinesEx(r, 1f, new RColor(250, 204, 21, 200));
    }
}
