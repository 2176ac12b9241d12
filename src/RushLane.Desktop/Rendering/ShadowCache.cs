using System.Numerics;

namespace RushLane.Desktop.Rendering;

/// <summary>What the shadow pass does with the still casters' layer this frame.</summary>
internal enum ShadowRedraw
{
    /// <summary>Drawn afresh: the box turned, grew, changed its depth range or slid far, or a caster the layer holds moved.</summary>
    Full,
    /// <summary>The box lies whole texels past the layer's, within the room the map has round it.</summary>
    Shift,
    /// <summary>The box is the layer's.</summary>
    Same,
}

/// <summary>
/// Which shadow casters stand still, kept across frames, so that their depths can be drawn once into a
/// layer that the frames' maps start from; only the casters that move are drawn every frame. A caster is
/// held in the layer from the first full redraw after it has stood still for <see cref="SettleFrames"/>;
/// if a held caster moves, hides or goes, the layer is drawn afresh.
/// </summary>
internal sealed class ShadowCache
{
    /// <summary>
    /// Frames a caster must stand still before the layer takes it: what pauses a moment (a runner at the
    /// start) stays with the moving ones rather than bringing on two full redraws.
    /// </summary>
    public const int SettleFrames = 30;

    /// <summary>
    /// How far (texels, either way) the box may slide from the layer's before the layer is drawn afresh:
    /// the map has this much room round the box on every side, at the same texels.
    /// </summary>
    public const int MaxSlide = 48;

    private struct Entry
    {
        public object? Owner;
        public Matrix4x4 Shape;
        public bool Casts, Held;
        public int Kind, StillFrames, SeenFrame;
    }

    /// <summary>
    /// Room for two levels' renderers, which are both seen in the frame after a level is placed: growing
    /// then would allocate in the middle of play.
    /// </summary>
    private const int Room = 2048;

    // By renderer rather than by place in the list: renderers coming and going shift the places of the rest.
    private readonly Dictionary<object, int> _slotOf = new(Room, ReferenceEqualityComparer.Instance);
    private Entry[] _entries = new Entry[Room];
    private int _used;
    private readonly Stack<int> _free = new(Room);
    /// <summary>This frame's entry for each place in the renderer list.</summary>
    private int[] _slots = [];
    private int _frame;
    private bool _broken, _settledInBox;
    private object? _map;

    /// <summary>The box the layer was last drawn for; null until it has been.</summary>
    public ShadowFrustum? Layer { get; private set; }

    /// <summary>Starts a frame of <paramref name="count"/> renderers, each then given to <see cref="Observe"/> by its place.</summary>
    public void BeginFrame(int count)
    {
        if (_slots.Length < count)
            _slots = new int[Math.Max(count, _slots.Length * 2)];
        _frame++;
    }

    /// <summary>
    /// Renderer <paramref name="owner"/>, at <paramref name="index"/> in the list this frame, drawn as a mesh
    /// of this <paramref name="kind"/> at <paramref name="shape"/>: whether it <paramref name="casts"/> into
    /// the map at all, and whether it <paramref name="reachesBox"/>.
    /// </summary>
    public void Observe(int index, object owner, int kind, in Matrix4x4 shape, bool casts, bool reachesBox)
    {
        if (!_slotOf.TryGetValue(owner, out int slot))
        {
            if (!_free.TryPop(out slot))
            {
                if (_used == _entries.Length)
                    Array.Resize(ref _entries, _used * 2);
                slot = _used++;
            }
            _slotOf.Add(owner, slot);
            _entries[slot] = new Entry { Owner = owner };
        }
        _slots[index] = slot;
        ref var e = ref _entries[slot];
        bool unchanged = e.SeenFrame == _frame - 1 && e.Casts == casts && (!casts || e.Kind == kind && e.Shape == shape);
        if (e.Held && !unchanged)
        {
            _broken = true;
            e.Held = false;
        }
        e.StillFrames = unchanged ? e.StillFrames + 1 : 0;
        (e.Kind, e.Shape, e.Casts, e.SeenFrame) = (kind, shape, casts, _frame);
        _settledInBox |= casts && reachesBox && !e.Held && e.StillFrames >= SettleFrames;
    }

    /// <summary>Whether the renderer at <paramref name="index"/> casts into the map this frame.</summary>
    public bool Casts(int index) => _entries[_slots[index]].Casts;

    /// <summary>Whether the renderer at <paramref name="index"/> has its depths in the layer (valid after <see cref="Plan"/>).</summary>
    public bool Held(int index) => _entries[_slots[index]].Held;

    /// <summary>
    /// What to do with the layer for this frame's <paramref name="box"/> on <paramref name="map"/> (a new map
    /// has empty layers); for a shift, how many texels the box lies past the layer's.
    /// </summary>
    public ShadowRedraw Plan(in ShadowFrustum box, object map, out int dx, out int dy)
    {
        // Renderers not seen this frame are gone; the layer cannot keep what they drew.
        for (int slot = 0; slot < _used; slot++)
        {
            ref var e = ref _entries[slot];
            if (e.Owner == null || e.SeenFrame == _frame)
                continue;
            _broken |= e.Held;
            _slotOf.Remove(e.Owner);
            e = default;
            _free.Push(slot);
        }
        dx = dy = 0;
        var redraw = _broken || _settledInBox || !ReferenceEquals(map, _map) || Layer is not { } last || !box.ShiftFrom(last, out dx, out dy)
            || Math.Abs(dx) > MaxSlide || Math.Abs(dy) > MaxSlide
            ? ShadowRedraw.Full
            : dx == 0 && dy == 0 ? ShadowRedraw.Same : ShadowRedraw.Shift;
        if (redraw == ShadowRedraw.Full)
        {
            (dx, dy) = (0, 0);
            for (int slot = 0; slot < _used; slot++)
                _entries[slot].Held = _entries[slot].Casts && _entries[slot].StillFrames >= SettleFrames;
            (_map, Layer) = (map, box);
        }
        (_broken, _settledInBox) = (false, false);
        return redraw;
    }

    /// <summary>Drops the layer: the next frame draws it afresh.</summary>
    public void Forget() => Layer = null;
}

/// <summary>
/// The texels of a map that this frame's moving casters drew over the kept layer, in cells: the next
/// frame copies those cells back from the layer before drawing its own, and leaves the rest as it is.
/// A row of cells is a bit mask, so a frame allocates nothing.
/// </summary>
internal sealed class ShadowDirt
{
    private ulong[] _rows = [];
    private int _across, _size, _cell = 32, _next;

    /// <summary>Nothing is dirty on a map of <paramref name="size"/> texels (after it is made whole).</summary>
    public void Clean(int size)
    {
        // 32-texel cells (a runner's shadow takes a few), larger past 64 of them a row.
        (_size, _cell) = (size, Math.Max(32, (size + 63) / 64));
        _across = (size + _cell - 1) / _cell;
        if (_rows.Length != _across)
            _rows = new ulong[_across];
        else
            Array.Clear(_rows);
        _next = 0;
    }

    /// <summary>Marks what a caster drew within these texels (clipped to the map).</summary>
    public void Mark(TexelRect r)
    {
        int x0 = Math.Max(r.X, 0), y0 = Math.Max(r.Y, 0), x1 = Math.Min(r.X + r.Width, _size) - 1, y1 = Math.Min(r.Y + r.Height, _size) - 1;
        if (x1 < x0 || y1 < y0)
            return;
        (x0, x1) = (x0 / _cell, x1 / _cell);
        ulong bits = (x1 == 63 ? ~0UL : (1UL << (x1 + 1)) - 1) & ~((1UL << x0) - 1);
        for (int y = y0 / _cell; y <= y1 / _cell; y++)
            _rows[y] |= bits;
    }

    /// <summary>The next run of dirty cells along a row, in texels within the map, cleared as it is taken; false when none is left.</summary>
    public bool NextRun(out TexelRect run)
    {
        for (; _next < _across; _next++)
        {
            ulong bits = _rows[_next];
            if (bits == 0)
                continue;
            int from = System.Numerics.BitOperations.TrailingZeroCount(bits);
            int to = from + System.Numerics.BitOperations.TrailingZeroCount(~(bits >> from));
            _rows[_next] = to >= 64 ? 0 : bits & ~((1UL << to) - 1);
            int tx = from * _cell, ty = _next * _cell;
            run = new TexelRect(tx, ty, Math.Min(to * _cell, _size) - tx, Math.Min(ty + _cell, _size) - ty);
            return true;
        }
        _next = 0;
        run = default;
        return false;
    }
}
