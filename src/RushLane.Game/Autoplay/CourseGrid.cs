using RushLane.Game.Content;
using RushLane.Game.Looks;
using RushLane.Game.Runners;

namespace RushLane.Game.Autoplay;

/// <summary>A jump pad the plan may take off from: its centre and the effect's length.</summary>
internal sealed record Jump(float x, float z, int length)
{
    public float Distance => length * Effects.LengthStretch;
    public int Rows => (int)MathF.Ceiling(Distance / CourseGrid.Row);
    public float Seconds => Distance / Planner.JumpSpeed;
}

/// <summary>
/// The ground of a track as the plan sees it, <see cref="Cell"/> across by <see cref="Row"/> along: each cell's
/// margin to the nearest edge, its cost, and the jump pad it touches. A row is worked out the first time it is
/// asked for and kept in a ring, so placing a level costs nothing here and a frame only the rows it newly sees.
/// </summary>
internal sealed class CourseGrid
{
    public const float Cell = 0.1f;
    public const float Row = 0.5f;
    /// <summary>The grid reaches this far past the widest piece on each side.</summary>
    private const float SideRoom = 2f;
    /// <summary>And this far past the track's end.</summary>
    private const float EndRoom = 40f;
    /// <summary>Rows a plan may need beyond the horizon and the longest jump.</summary>
    private const int SpareRows = 8;
    /// <summary>Rows kept behind the plan's rows, for a runner pushed back.</summary>
    private const int RowsBehind = 40;
    /// <summary>A cell whose centre is less than this off the ground may still be steered over.</summary>
    private const float Steerable = -0.5f;
    /// <summary>A jump pad's trigger reaches this far from its centre, the runner's radius included.</summary>
    public const float PadReach = RaceLooks.PadSize / 2f + RunnerFigure.Radius;
    /// <summary>Cells this far past the reach still count as on the trigger's rim.</summary>
    private const float RimSlack = 0.05f;
    /// <summary>Within this of a jump pad's centre line the runner meets the pad for sure.</summary>
    public const float SureJump = 0.7f;

    public readonly float xMin;
    public readonly int nx;
    /// <summary>The level's rows; a row past either end is the end row.</summary>
    public readonly int rows;
    /// <summary>The most rows a plan over this level needs: the horizon and the longest jump beyond it.</summary>
    public readonly int maxRows;
    public readonly IReadOnlyList<Jump> jumps;
    /// <summary>For the plan: the jump pads near the runner.</summary>
    public readonly ZIndex jumpsByZ;

    private readonly TrackLayout _layout;
    private readonly float _safety;
    private readonly ZIndex _rowJumps;
    private readonly Storage _s;
    private readonly int _ring;

    /// <summary>
    /// The rows' memory, kept from level to level: fresh arrays for each level would land on the large-object
    /// heap and bring full collections into play.
    /// </summary>
    public sealed class Storage
    {
        public float[] ground = [], margin = [];
        public int[] jumpCell = [], tag = [];
        public (int lo, int hi)[] walkable = [];
        public bool[] hasJumps = [];

        public void Fit(int ring, int nx)
        {
            int cells = ring * nx;
            if (ground.Length < cells)
            {
                ground = new float[cells];
                margin = new float[cells];
                jumpCell = new int[cells];
            }
            if (tag.Length < ring)
            {
                tag = new int[ring];
                walkable = new (int, int)[ring];
                hasJumps = new bool[ring];
            }
            Array.Fill(tag, -1, 0, ring);
        }
    }

    public CourseGrid(TrackLayout layout, float safety, IReadOnlyList<Jump> jumps, Storage? storage = null)
    {
        _layout = layout;
        _safety = safety;
        this.jumps = jumps;
        float reach = layout.MaxReach() + SideRoom;
        xMin = -reach;
        nx = (int)MathF.Ceiling(2f * reach / Cell) + 1;
        rows = (int)MathF.Ceiling((layout.Length + EndRoom) / Row) + 1;
        maxRows = Planner.Horizon + SpareRows;
        var zs = new float[jumps.Count];
        for (int j = 0; j < jumps.Count; j++)
        {
            maxRows = Math.Max(maxRows, Planner.Horizon + jumps[j].Rows + SpareRows);
            zs[j] = jumps[j].z;
        }
        jumpsByZ = new ZIndex(zs);
        _rowJumps = new ZIndex(zs);
        _ring = Math.Min(rows, maxRows + RowsBehind);
        _s = storage ?? new Storage();
        _s.Fit(_ring, nx);
    }

    private int Clamp(int r) => Math.Clamp(r, 0, rows - 1);

    /// <summary>Where row <paramref name="r"/> sits in the ring, worked out first if it is not there.</summary>
    private int Slot(int r)
    {
        r = Clamp(r);
        int slot = r % _ring;
        if (_s.tag[slot] != r)
            Fill(r, slot);
        return slot;
    }

    public ReadOnlySpan<float> Ground(int r) => _s.ground.AsSpan(Slot(r) * nx, nx);

    /// <summary>The first and last cell of row <paramref name="r"/> that the runner can stand on, with a cell to spare.</summary>
    public (int lo, int hi) Walkable(int r) => _s.walkable[Slot(r)];

    public ReadOnlySpan<float> Margins(int r) => _s.margin.AsSpan(Slot(r) * nx, nx);

    public float MarginAt(ReadOnlySpan<float> row, int i) => i < 0 || i >= nx ? -1f : row[i];

    /// <summary>
    /// The jump pad whose trigger the cell of row <paramref name="r"/> touches, or -1; sure when the runner
    /// meets it well inside the trigger's rim.
    /// </summary>
    public (int jump, bool sure) JumpAt(int r, int i)
    {
        int v = _s.jumpCell[Slot(r) * nx + i];
        return (Math.Abs(v) - 1, v > 0);
    }

    /// <summary>Row <paramref name="r"/>'s cells as <see cref="JumpAt"/> reads them: 0 off every pad, the pad's number plus one, negated on the rim.</summary>
    public ReadOnlySpan<int> JumpRow(int r) => _s.jumpCell.AsSpan(Slot(r) * nx, nx);

    public bool HasJumps(int r) => _s.hasJumps[Slot(r)];

    private void Fill(int r, int slot)
    {
        _s.tag[slot] = r;
        float z = r * Row;
        var spans = _layout.spans;
        int first = FirstSpan(z - RunnerFigure.Radius);
        int o = slot * nx;
        int lo = nx - 1, hi = 0;
        for (int i = 0; i < nx; i++)
        {
            float x = xMin + i * Cell;
            // The runner is round: the ground must hold over its whole length, not only under its centre.
            float m = MathF.Min(Margin(spans, first, x, z), MathF.Min(Margin(spans, first, x, z - RunnerFigure.Radius), Margin(spans, first, x, z + RunnerFigure.Radius)));
            _s.margin[o + i] = m;
            _s.ground[o + i] = m < 0f ? Weights.Falling - Weights.FallingPerMetre * m
                : m < _safety ? Weights.AtTheEdge * (_safety - m) / _safety
                : -Weights.Room * MathF.Min(m - _safety, Weights.RoomCounted);
            if (Margin(spans, first, x, z) > Steerable)
            {
                lo = Math.Min(lo, Math.Max(0, i - 1));
                hi = Math.Max(hi, Math.Min(nx - 1, i + 1));
            }
        }
        _s.walkable[slot] = (lo, hi);
        MarkJumps(r, o);
    }

    /// <summary>The first piece that ends at or after <paramref name="z"/>: pieces follow each other along z.</summary>
    private int FirstSpan(float z)
    {
        var spans = _layout.spans;
        int a = 0, b = spans.Count;
        while (a < b)
        {
            int m = (a + b) >>> 1;
            if (spans[m].z1 < z)
                a = m + 1;
            else
                b = m;
        }
        return a;
    }

    /// <summary>Distance from x to the nearest edge of the walkable surface at z; negative off the track, 10 past its end.</summary>
    private static float Margin(List<TrackLayout.Span> spans, int first, float x, float z)
    {
        float best = -10f;
        bool any = false;
        for (int k = first; k < spans.Count; k++)
        {
            var s = spans[k];
            if (s.z0 > z)
                break;
            if (z > s.z1)
                continue;
            any = true;
            if (!s.gap)
                best = Math.Max(best, s.width / 2f - Math.Abs(x - s.x));
            else if (s.bridges != null)
            {
                for (int q = 0; q < s.bridges.Count; q++)
                {
                    var bridge = s.bridges[q];
                    best = Math.Max(best, bridge.width / 2f - Math.Abs(x - (s.x + bridge.x)));
                }
            }
        }
        return any ? best : 10f;
    }

    /// <summary>The cells of row <paramref name="r"/> that touch a jump pad: its number plus one, negative on the trigger's rim; the lower number wins.</summary>
    private void MarkJumps(int r, int o)
    {
        Array.Clear(_s.jumpCell, o, nx);
        _s.hasJumps[o / nx] = false;
        float z = r * Row;
        foreach (int j in _rowJumps.Within(z - PadReach - Row, z + PadReach + Row))
        {
            var jp = jumps[j];
            int r0 = Math.Max(0, (int)MathF.Ceiling((jp.z - PadReach) / Row));
            int r1 = Math.Min(rows - 1, (int)MathF.Floor((jp.z + PadReach) / Row));
            if (r < r0 || r > r1)
                continue;
            for (int i = 0; i < nx; i++)
            {
                float dx = MathF.Abs(jp.x - (xMin + i * Cell));
                if (dx <= PadReach + RimSlack && _s.jumpCell[o + i] == 0)
                {
                    _s.jumpCell[o + i] = dx <= SureJump ? j + 1 : -(j + 1);
                    _s.hasJumps[o / nx] = true;
                }
            }
        }
    }
}
