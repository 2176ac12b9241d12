namespace RushLane.Game.Autoplay;

/// <summary>Where the runner is when a plan starts: its position, where a jump under way lands, and how fast it will run.</summary>
internal readonly record struct PlanStart(float x, float z, float landingZ, SpeedProfile speed);

/// <summary>
/// The rows a plan looks at, from the runner's row on: when the runner gets to each, how far it can have
/// steered by then, and what each cell costs. Kept from frame to frame so that a frame allocates nothing.
/// </summary>
internal sealed class CostField
{
    /// <summary>The plan counts on at least this forward speed: slower, the runner is about to be at rest anyway.</summary>
    private const float SlowestPlanned = 1f;

    public CourseGrid grid = null!;
    public PlanStart start;
    /// <summary>The runner's row: row k of the field is row r0 + k of the course.</summary>
    public int r0;
    public int rows;
    /// <summary>The columns some row can be walked on; the rest is a fall anyway.</summary>
    public int lo, hi;
    public float[] cost = [], value = [], shift = [], time = [];
    /// <summary>The planner's scratch row.</summary>
    public float[] best = [];

    public int nx => grid.nx;

    /// <summary>Room for the most rows a plan over <paramref name="g"/> needs; called when a level is placed, so that play allocates nothing.</summary>
    public void Fit(CourseGrid g)
    {
        int nx = g.nx;
        if (cost.Length < g.maxRows * nx)
        {
            cost = new float[g.maxRows * nx];
            value = new float[g.maxRows * nx];
        }
        if (best.Length < nx)
            best = new float[nx];
        if (shift.Length < g.maxRows + 1)
        {
            shift = new float[g.maxRows + 1];
            time = new float[g.maxRows + 1];
        }
    }

    /// <summary>Lays out the rows ahead with the ground's costs; a row the runner flies over costs nothing.</summary>
    public void Begin(CourseGrid g, in PlanStart s, int firstRow, int count)
    {
        grid = g;
        start = s;
        r0 = firstRow;
        rows = count;
        int nx = g.nx;
        Fit(g);
        float t = 0f, allowance = 0f, zPrev = s.z;
        for (int k = 0; k < rows; k++)
        {
            float z = (r0 + k) * CourseGrid.Row;
            bool air = z < s.landingZ;
            float v = air ? Planner.JumpSpeed : MathF.Max(SlowestPlanned, s.speed.At(z));
            float dt = (z - zPrev) / v;
            t += dt;
            time[k] = t;
            allowance += Planner.PlannedSideSpeed * dt / CourseGrid.Cell;
            shift[k] = allowance;
            zPrev = z;
        }
        lo = nx - 1;
        hi = 0;
        for (int k = 0; k < rows; k++)
        {
            int r = r0 + k;
            float z = r * CourseGrid.Row;
            var row = cost.AsSpan(k * nx, nx);
            if (z < s.landingZ)
                row.Clear();
            else
                g.Ground(r).CopyTo(row);
            var (a, b) = g.Walkable(r);
            lo = Math.Min(lo, a);
            hi = Math.Max(hi, b);
        }
        if (hi < lo)
            (lo, hi) = (0, nx - 1);
    }

    /// <summary>Adds <paramref name="c"/> to the cells of the rows ahead within <paramref name="rx"/> and <paramref name="rz"/> of (x, z).</summary>
    public void Mark(float x, float z, float rx, float rz, float c, bool spread)
    {
        int k0 = Math.Max(0, (int)MathF.Ceiling((z - rz) / CourseGrid.Row) - r0);
        int k1 = Math.Min(rows - 1, (int)MathF.Floor((z + rz) / CourseGrid.Row) - r0);
        if (k1 < k0)
            return;
        // A reward counts once however many rows the line spends on it.
        float each = spread ? c / (k1 - k0 + 1) : c;
        int i0 = Math.Max(0, (int)MathF.Ceiling((x - rx - grid.xMin) / CourseGrid.Cell));
        int i1 = Math.Min(nx - 1, (int)MathF.Floor((x + rx - grid.xMin) / CourseGrid.Cell));
        for (int k = k0; k <= k1; k++)
        {
            for (int i = i0; i <= i1; i++)
                cost[k * nx + i] += each;
        }
    }

    /// <summary>Adds <paramref name="c"/> to the cells of row k within <paramref name="rx"/> of x.</summary>
    public void MarkRow(int k, float x, float rx, float c)
    {
        int i0 = Math.Max(0, (int)MathF.Ceiling((x - rx - grid.xMin) / CourseGrid.Cell));
        int i1 = Math.Min(nx - 1, (int)MathF.Floor((x + rx - grid.xMin) / CourseGrid.Cell));
        for (int i = i0; i <= i1; i++)
            cost[k * nx + i] += c;
    }
}

/// <summary>What adds to the ground's costs of the rows ahead: the level's pads, coins and rivals.</summary>
internal interface IPlanCosts
{
    void AddTo(CostField field);
}
