/*
 * Draws the editor's side panels, problem box, status bar and close dialog, and handles the clicks
 * and typing meant for them. Drawing and hit testing take their rectangles from the same small
 * helpers, so what is seen is what is clicked. A palette click only arms an entry, whose delegate
 * runs later when the view is clicked; a property click opens a text buffer, which reaches the
 * document when Enter is pressed. Layout is computed anew from the window's size on use, so
 * nothing here needs telling about a resize.
 */
using System.Numerics;
using Raylib_cs;
using RushLane.Desktop.Rendering;
using RushLane.Engine;
using RushLane.Game.Content;
using RushLane.Game.Editing;
using RColor = Raylib_cs.Color;

namespace RushLane.Desktop.Editor;

internal sealed partial class EditorWindow
{
    private const float Row = 22f;
    private const float TextSize = 15f;
    private static readonly RColor PanelColour = new(30, 41, 59, 255);
    private static readonly RColor TextColour = new(241, 245, 249, 255);
    private static readonly RColor Dim = new(148, 163, 184, 255);
    private static readonly RColor Accent = new(250, 204, 21, 255);
    private static readonly RColor ErrorColour = new(248, 113, 113, 255);
    private static readonly RColor SelectionColour = new(37, 99, 235, 255);

    /// <summary>
    /// The table of entries is static, so the delegate receives the window it acts on. The vector
    /// is the snapped world point: X across the track, Y the distance along it.
    /// </summary>
    private sealed record PaletteEntry(string label, Func<EditorWindow, Vector2, EditResult> place);

    /// <summary>
    /// Size of the next pickup row, changed by the four small buttons: 1 to LevelDocument.MaxRow
    /// coins, spaced 0.5 to 50 m in steps of 0.25.
    /// </summary>
    private int _rowCount = 5;
    private float _rowSpacing = 2.5f;

    /// <summary>
    /// _armed is an index into this array and PaletteRow places entry i in row i, so the order here
    /// is also the order on screen.
    /// </summary>
    private static readonly PaletteEntry[] s_palette = BuildPalette();

    /// <summary>
    /// An entry passes on only the coordinates its object needs: a track piece takes the distance,
    /// borders take the sideways position, a pad takes both.
    /// </summary>
    private static PaletteEntry[] BuildPalette()
    {
        var entries = new List<PaletteEntry>
        {
            new("Track piece", (e, w) => e._doc.AddPiece(w.Y)),
            new("Gap with a bridge", (e, w) => e._doc.AddGap(w.Y)),
            new("Bridge", (e, w) => e._doc.AddBridge(w.X, w.Y)),
            new("Borders", (e, w) => e._doc.SetBorders(w.X)),
            new("Start", (e, w) => e._doc.SetStart(w.X, w.Y)),
            new("Finish line", (e, w) => e._doc.SetFinish(w.Y)),
            new("Arena", (e, w) => e._doc.SetArena(w.Y)),
            new("Rival", (e, w) => e._doc.AddRival(w.X, w.Y)),
        };
        // Each turn of a foreach has its own variable, so each delegate keeps the kind its label
        // shows.
        foreach (var kind in PadKinds.Names)
            entries.Add(new($"Pad: {kind}", (e, w) => e._doc.AddPad(kind, w.X, w.Y)));
        entries.Add(new("Pickup", (e, w) => e._doc.AddPickups(w.X, w.Y)));
        // The count and spacing are read when the row is placed, so changing them after arming the
        // entry still takes effect.
        entries.Add(new("Pickup row", (e, w) => e._doc.AddPickups(w.X, w.Y, e._rowCount, e._rowSpacing)));
        entries.Add(new("Slow line", (e, w) => e._doc.AddSlowLine(w.Y)));
        entries.Add(new("Rider pad (on a line)", (e, w) => e.OnSlowLine(w, line => e._doc.AddRider(line, "DamagePop"))));
        entries.Add(new("Rider coin (on a line)", (e, w) => e.OnSlowLine(w, line => e._doc.AddRider(line, null))));
        foreach (var shape in new[] { "Box", "Sphere", "Cylinder", "Cone" })
            entries.Add(new($"Decoration: {shape}", (e, w) => e._doc.AddDecoration(shape, w.X, w.Y)));
        return entries.ToArray();
    }

    /// <summary>
    /// Riders belong to a slow line, so the click must hit one, and its index goes to the add call.
    /// Anywhere else the result is a refusal, which Report shows in the status bar and which leaves
    /// the entry armed in Mouse.
    /// </summary>
    private EditResult OnSlowLine(Vector2 w, Func<int, EditResult> add) =>
        _doc.HitTest(w.X, w.Y) is { kind: ObjectKind.SlowLine } line ? add(line.index)
            : new EditResult(false, "slowLines: place a rider on a slow line's platform", []);

    /// <summary>
    /// Rows are 22 pixels apart but 20 high, leaving a gap of 2: row 0 covers y 34 to 54, and row 3
    /// starts at 100.
    /// </summary>
    private static Rectangle PaletteRow(int i) => new(8, 34 + i * Row, PaletteWidth - 16, Row - 2);

    /// <summary>
    /// Leaves one row under the entries for the line that shows the current count. The buttons
    /// start at x 8, 52, 96 and 140, so the last ends at 180, inside the panel's 190.
    /// </summary>
    private static Rectangle RowCountButton(int which) => new(8 + which * 44, 34 + (s_palette.Length + 1) * Row, 40, Row - 2);

    private void DrawPalette()
    {
        Raylib.DrawRectangleRec(new Rectangle(0, 0, PaletteWidth, Raylib.GetScreenHeight()), PanelColour);
        Text.DrawLine("Palette", new Vector2(10, 8), 18f, FontFace.Title, Accent);
        var mouse = _in.MousePosition;
        for (int i = 0; i < s_palette.Length; i++)
        {
            var r = PaletteRow(i);
            if (i == _armed)
                Raylib.DrawRectangleRec(r, new RColor(250, 204, 21, 90));
            else if (Raylib.CheckCollisionPointRec(mouse, r))
                Raylib.DrawRectangleRec(r, new RColor(255, 255, 255, 30));
            Text.DrawLine(s_palette[i].label, new Vector2(r.X + 4, r.Y + 3), TextSize, FontFace.Body, TextColour);
        }
        float y = 34 + s_palette.Length * Row + 4;
        Text.DrawLine($"Row: {_rowCount} coins, {_rowSpacing:0.##} m apart", new Vector2(10, y), TextSize - 2, FontFace.Body, Dim);
        // The order must match the cases in PaletteClick, which acts on the button's index and not
        // on its label.
        string[] labels = ["n-", "n+", "m-", "m+"];
        for (int i = 0; i < 4; i++)
        {
            var b = RowCountButton(i);
            Raylib.DrawRectangleRec(b, new RColor(255, 255, 255, 30));
            Text.DrawLine(labels[i], new Vector2(b.X + 10, b.Y + 3), TextSize, FontFace.Body, TextColour);
        }
        // Starts 14 pixels under the buttons, which end 42 below the last entry's row while this
        // is 56 below it.
        float ky = y + 2 * Row + 8;
        foreach (var line in KeyHelp)
        {
            Text.DrawLine(line, new Vector2(10, ky), 13f, FontFace.Body, Dim);
            ky += 16f;
        }
    }

    /// <summary>
    /// Text for display only. The keys are handled in Keys and the mouse actions in Mouse, so a
    /// changed binding has to be changed here too.
    /// </summary>
    public static readonly string[] KeyHelp =
    [
        "Click: select; Shift: add", "Drag: move; drag empty: box",
        "Middle/right drag: pan", "Wheel: zoom   F fit", "G snap 0.25 m",
        "Ctrl+Z undo   Ctrl+Y redo", "Ctrl+D duplicate   Del delete",
        "Ctrl+S save   P play here", "F7 autopilot   Esc deselect",
    ];

    /// <summary>Clicks on the palette; true when the click was the panel's.</summary>
    private bool PaletteClick(Vector2 mouse)
    {
        // The panel's whole strip takes the click, even between rows, so nothing gets placed or
        // deselected in the level by a click on the panel.
        if (mouse.X >= PaletteWidth)
            return false;
        for (int i = 0; i < s_palette.Length; i++)
        {
            if (Raylib.CheckCollisionPointRec(mouse, PaletteRow(i)))
            {
                // Clicking the armed entry again disarms it; clicking another one switches to
                // that.
                _armed = _armed == i ? -1 : i;
                if (_armed >= 0)
                    Status($"Click in the view to place: {s_palette[i].label}");
            }
        }
        for (int i = 0; i < 4; i++)
        {
            if (!Raylib.CheckCollisionPointRec(mouse, RowCountButton(i)))
                continue;
            switch (i)
            {
                case 0: _rowCount = Math.Max(1, _rowCount - 1); break;
                case 1: _rowCount = Math.Min(LevelDocument.MaxRow, _rowCount + 1); break;
                // From the starting 2.5 m, eight clicks reach the lower limit of 0.5, and further
                // clicks leave it there.
                case 2: _rowSpacing = Math.Max(0.5f, _rowSpacing - 0.25f); break;
                case 3: _rowSpacing = Math.Min(50f, _rowSpacing + 0.25f); break;
            }
        }
        return true;
    }

    // ---- properties ----

    private string? _editing;
    /// <summary>
    /// Text being typed for the field named by _editing. It is separate from the document, so
    /// closing the field without Enter drops it and leaves no trace in the undo history.
    /// </summary>
    private readonly FieldText _buffer = new();
    private string? _fieldRefusal;

    /// <summary>
    /// What the properties panel is about: the single selected object, or the level itself when
    /// nothing is selected. With several selected it is null, and the panel shows just their
    /// number.
    /// </summary>
    private ObjectRef? Focus => _selection.Count == 1 ? _selection[0] : _selection.Count == 0 ? new ObjectRef(ObjectKind.Level) : null;

    private static float PropertiesX => Raylib.GetScreenWidth() - PropertiesWidth;

    /// <summary>
    /// A field takes 48 pixels: a label row of 22, the box of 22 and a gap of 4. Box 0 starts at y
    /// 82 and box 1 at 130, with the label one row above its box.
    /// </summary>
    private static Rectangle FieldBox(int i) => new(PropertiesX + 8, 60 + i * (Row * 2 + 4) + Row, PropertiesWidth - 16, Row);

    private void DrawProperties()
    {
        float x = PropertiesX;
        Raylib.DrawRectangleRec(new Rectangle(x, 0, PropertiesWidth, Raylib.GetScreenHeight()), PanelColour);
        var focus = Focus;
        string title = focus is ObjectRef f ? (f.kind == ObjectKind.Level ? "Level" : $"{f.kind} {f.Path}") : $"{_selection.Count} selected";
        Text.DrawLine("Properties", new Vector2(x + 10, 8), 18f, FontFace.Title, Accent);
        Text.DrawLine(title, new Vector2(x + 10, 32), TextSize, FontFace.Body, TextColour);
        if (focus is not ObjectRef obj)
            return;
        var fields = _doc.Fields(obj);
        for (int i = 0; i < fields.Count; i++)
        {
            var box = FieldBox(i);
            // A long list of limits shrinks to the panel's width (down to a size still read), and is cut there past that.
            string label = $"{fields[i].name}  ({fields[i].limits})";
            float width = Text.Measure(label, 13f, FontFace.Body).X;
            // The box is 314 wide, so a label measuring 400 at size 13 is drawn at about 10.2. One
            // measuring 500 would need 8.2, so it stays at 10 and the scissor cuts it.
            float size = width > box.Width ? MathF.Max(10f, 13f * box.Width / width) : 13f;
            Raylib.BeginScissorMode((int)box.X, (int)(box.Y - Row), (int)box.Width, (int)Row);
            Text.DrawLine(label, new Vector2(box.X, box.Y - Row + 4 + (13f - size) / 2f), size, FontFace.Body, Dim);
            Raylib.EndScissorMode();
            bool editing = _editing == fields[i].name;
            Raylib.DrawRectangleRec(box, editing ? new RColor(15, 23, 42, 255) : new RColor(51, 65, 85, 255));
            if (editing)
                Raylib.DrawRectangleLinesEx(box, 1.5f, Accent);
            bool selected = editing && _buffer.AllSelected;
            // The caret shows for half a second and hides for half a second. It is left out while
            // the whole text is selected, where typing has no single position to mark.
            var shown = editing ? _buffer.Value + (!selected && (int)(Raylib.GetTime() * 2) % 2 == 0 ? "|" : "") : fields[i].value;
            // A value longer than its box is cut at the box; while typing, the end (where the caret is) stays in sight.
            float overflow = editing ? Text.Measure(_buffer.Value + "|", TextSize, FontFace.Body).X - (box.Width - 10f) : 0f;
            Raylib.BeginScissorMode((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height);
            if (selected)
            {
                float w = Text.Measure(_buffer.Value, TextSize, FontFace.Body).X;
                Raylib.DrawRectangleRec(new Rectangle(box.X + 3 - MathF.Max(0f, overflow), box.Y + 2, w + 4, box.Height - 4), SelectionColour);
            }
            // The overflow was measured with the caret included even while it is hidden, so the
            // text does not jitter as it blinks. Text 340 wide in the usable 304 slides left by
            // 36; a negative overflow means it fits and is clamped to 0.
            Text.DrawLine(shown, new Vector2(box.X + 5 - MathF.Max(0f, overflow), box.Y + 3), TextSize, FontFace.Body, TextColour);
            Raylib.EndScissorMode();
        }
        // The label row of the field that would come next, so the refusal and the key hint follow
        // the last box however many fields there are.
        float below = FieldBox(fields.Count).Y - Row + 4;
        if (_fieldRefusal != null)
        {
            Text.DrawBlock(_fieldRefusal, new Rectangle(x + 8, below, PropertiesWidth - 16, Row * 3), 14f, FontFace.Body, TextAlign.Left, ErrorColour);
            below += Row * 3;
        }
        // The palette's key help has no room left at the window's smallest; a field's keys show while it is typed in.
        if (_editing != null)
            Text.DrawLine("Enter applies   Esc cancels   Ctrl+A selects all", new Vector2(x + 8, below), 13f, FontFace.Body, Dim);
    }

    /// <summary>
    /// A click in a box opens that field with its current value, and one elsewhere on the panel
    /// closes the open field. Either way, text typed before and not confirmed with Enter is
    /// dropped.
    /// </summary>
    private bool PropertiesClick(Vector2 mouse)
    {
        if (mouse.X < PropertiesX)
            return false;
        if (Focus is ObjectRef obj)
        {
            var fields = _doc.Fields(obj);
            for (int i = 0; i < fields.Count; i++)
            {
                if (Raylib.CheckCollisionPointRec(mouse, FieldBox(i)))
                {
                    _editing = fields[i].name;
                    _buffer.Start(fields[i].value);
                    _fieldRefusal = null;
                    return true;
                }
            }
        }
        _editing = null;
        return true;
    }

    /// <summary>
    /// Runs in place of Keys while a field is open, so typing a letter such as P or G does not
    /// trigger its shortcut. Characters are taken before Enter is looked at, so one typed in the
    /// same frame is part of the applied value.
    /// </summary>
    private void FieldInput()
    {
        // The call takes one code point from raylib's queue and gives 0 once it is empty. A code
        // point above U+FFFF becomes two chars, hence a string rather than a cast.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            _buffer.Type(char.ConvertFromUtf32(c));
        bool ctrl = _in.KeyDown(KeyboardKey.LeftControl) || _in.KeyDown(KeyboardKey.RightControl);
        if (ctrl && _in.KeyPressed(KeyboardKey.A))
            _buffer.SelectAll();
        // Backspace also repeats while held. Delete works only on a full selection, because the
        // caret stands at the end with nothing after it to delete.
        if (_in.KeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)
            || (_buffer.AllSelected && _in.KeyPressed(KeyboardKey.Delete)))
            _buffer.Erase();
        if (_in.KeyPressed(KeyboardKey.Escape))
        {
            _editing = null;
            _fieldRefusal = null;
        }
        else if ((_in.KeyPressed(KeyboardKey.Enter) || _in.KeyPressed(KeyboardKey.KpEnter)) && Focus is ObjectRef obj)
        {
            var r = _doc.SetField(obj, _editing!, _buffer.Value);
            // A result that neither applied nor refused counts as done and closes the field. A
            // refusal keeps the field open with its text, so it can be corrected.
            if (r.applied || r.refusal == null)
            {
                Status($"{_editing} set");
                _editing = null;
                _fieldRefusal = null;
            }
            else
            {
                _fieldRefusal = r.refusal;
                Status("Not applied: " + r.refusal, error: true);
            }
        }
    }

    // ---- problems, status, closing ----

    private void DrawProblems()
    {
        // Problems must come before warnings: the loop below picks a line's colour by comparing
        // its index with the number of problems.
        var problems = _doc.Problems.Concat(_doc.Warnings).ToList();
        if (problems.Count == 0)
            return;
        // A heading of 20 pixels plus 17 a line, at most 160. Eight lines need 156 and fit; a
        // ninth would need 173, so longer lists stop at eight while the heading still gives the
        // full counts.
        float w = Math.Min(_view.area.Width - 20, 620), h = Math.Min(20 + problems.Count * 17f, 160f);
        var r = new Rectangle(_view.area.X + 10, _view.area.Y + _view.area.Height - h - StatusHeight() - 10, w, h);
        Raylib.DrawRectangleRec(r, new RColor(69, 10, 10, 220));
        // A long problem is cut at the box's edge rather than drawn over the panel beside the view.
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        Text.DrawLine($"{_doc.Problems.Count} problem{(_doc.Problems.Count == 1 ? "" : "s")}, {_doc.Warnings.Count} warning{(_doc.Warnings.Count == 1 ? "" : "s")}", new Vector2(r.X + 6, r.Y + 3), 14f, FontFace.Title, ErrorColour);
        for (int i = 0; i < problems.Count && 20 + (i + 1) * 17f <= h; i++)
            Text.DrawLine(problems[i], new Vector2(r.X + 6, r.Y + 20 + i * 17f), 13f, FontFace.Body, i < _doc.Problems.Count ? TextColour : Accent);
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Measured by StatusHeight and drawn by DrawStatus, so both work from the same text. The world
    /// point's Y is shown as z, the distance along the track.
    /// </summary>
    private string CursorLine()
    {
        var cursor = CursorWorld();
        return $"{Path.GetFileName(_path)}{(_doc.Dirty ? " *" : "")}   x {cursor.X:0.00}  z {cursor.Y:0.00}   snap {(_snap ? "0.25 m" : "off")}   {(_autopilot ? "autopilot" : "by hand")}";
    }

    private const float StatusRow = 22f;

    /// <summary>One row, or two when the message does not fit beside the cursor's line in a narrow view.</summary>
    private float StatusHeight()
    {
        if (_status.Length == 0)
            return StatusRow + 4f;
        // Left margin, cursor line, gap, message and right margin. In a view 760 wide, a cursor
        // line of 400 leaves room for a message of 318; a longer one gives two rows, 48 pixels
        // instead of 26.
        float needed = 8f + Text.Measure(CursorLine(), 14f, FontFace.Body).X + 24f + Text.Measure(_status, 14f, FontFace.Body).X + 10f;
        return (needed <= _view.area.Width ? StatusRow : 2f * StatusRow) + 4f;
    }

    private void DrawStatus()
    {
        var area = _view.area;
        float h = StatusHeight();
        var bar = new Rectangle(area.X, area.Y + area.Height - h, area.Width, h);
        Raylib.DrawRectangleRec(bar, new RColor(15, 23, 42, 230));
        Raylib.BeginScissorMode((int)bar.X, (int)bar.Y, (int)bar.Width, (int)bar.Height);
        // Anchored to the bar's bottom row. With one row this comes to bar.Y + 5, the height the
        // message is drawn at, so the two line up.
        Text.DrawLine(CursorLine(), new Vector2(bar.X + 8, bar.Y + h - StatusRow + 1), 14f, FontFace.Body, Dim);
        if (_status.Length > 0)
        {
            var size = Text.Measure(_status, 14f, FontFace.Body);
            // Beside the cursor's line, right-aligned; on its own row above it, from the left, when that does not fit.
            float x = h > StatusRow + 4f ? bar.X + 8 : bar.X + bar.Width - size.X - 10;
            Text.DrawLine(_status, new Vector2(x, bar.Y + 5), 14f, FontFace.Body, _statusIsError ? ErrorColour : TextColour);
        }
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Replaces the other keyboard handling while the dialog is up, and Mouse is skipped then, so
    /// the level cannot be edited behind it. The button indexes 0, 1 and 2 follow the order of
    /// s_closeChoices.
    /// </summary>
    private void CloseDialogInput()
    {
        int clicked = -1;
        if (_in.Mouse.Released)
        {
            for (int i = 0; i < s_closeChoices.Length; i++)
            {
                if (Raylib.CheckCollisionPointRec(_in.MousePosition, CloseDialogButton(i)))
                    clicked = i;
            }
        }
        if (_in.KeyPressed(KeyboardKey.S) || clicked == 0)
        {
            Save();
            // Save turns a write error into a status message instead of throwing, so the
            // document's Dirty flag decides here. If it is still set, the dialog closes and the
            // editor stays open.
            if (!_doc.Dirty)
                _quit = true;
            _askingToClose = false;
        }
        else if (_in.KeyPressed(KeyboardKey.D) || clicked == 1)
        {
            _quit = true;
        }
        else if (_in.KeyPressed(KeyboardKey.Escape) || clicked == 2)
        {
            _askingToClose = false;
        }
    }

    // The keys stay for the keyboard; the buttons are there for a hand on the mouse.
    private static readonly string[] s_closeChoices = ["Save and close   S", "Close unsaved   D", "Keep editing   Esc"];
    /// <summary>
    /// The width fits three buttons of 148 placed 160 apart from x 16: the last ends at 484,
    /// leaving the same margin of 16 on the right.
    /// </summary>
    private const float CloseDialogWidth = 500, CloseDialogHeight = 110;

    private static Rectangle CloseDialog() =>
        new((Raylib.GetScreenWidth() - CloseDialogWidth) / 2f, (Raylib.GetScreenHeight() - CloseDialogHeight) / 2f, CloseDialogWidth, CloseDialogHeight);

    private static Rectangle CloseDialogButton(int i)
    {
        var r = CloseDialog();
        return new Rectangle(r.X + 16 + i * 160, r.Y + 56, 148, 36);
    }

    private void DrawCloseDialog()
    {
        var r = CloseDialog();
        // Dims the whole window, so this has to be painted after the view and the panels.
        Raylib.DrawRectangleRec(new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), new RColor(0, 0, 0, 120));
        Raylib.DrawRectangleRec(r, PanelColour);
        Raylib.DrawRectangleLinesEx(r, 2f, Accent);
        Text.DrawLine("The level has unsaved edits.", new Vector2(r.X + 16, r.Y + 14), 18f, FontFace.Title, TextColour);
        for (int i = 0; i < s_closeChoices.Length; i++)
        {
            var b = CloseDialogButton(i);
            bool hover = Raylib.CheckCollisionPointRec(_in.MousePosition, b);
            Raylib.DrawRectangleRec(b, hover ? new RColor(71, 85, 105, 255) : new RColor(51, 65, 85, 255));
            Text.DrawBlock(s_closeChoices[i], b, 14f, FontFace.Body, TextAlign.Center, TextColour);
        }
    }
}
