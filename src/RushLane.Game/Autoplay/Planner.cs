using System.Numerics;
using RushLane.Game.Runners;

namespace RushLane.Game.Autoplay;

/// <summary>
/// The cheapest line over the rows ahead, by dynamic programming from the far end back to the runner: each row
/// may shift a few cells (as far as the runner can steer over it), a jump pad carries the line over the rows
/// to its landing. A function of the course, the start and the costs; its work is bounded by the rows it looks at.
/// </summary>
internal static class Planner
{
    /// <summary>Rows planned ahead (without the rows a jump adds).</summary>
    public const int Horizon = 44;
    /// <summary>The sideways speed the plan counts on: 80 % of full deflection, the rest is for surprises.</summary>
    public const float PlannedSideSpeed = 0.8f * Autopilot.FullSideSpeed;
    /// <summary>Forward speed over a jump, on average: the runner's own plus the take-off boost fading from its start to the runner's speed.</summary>
    public const float JumpSpeed = SpeedProfile.Own + (Effects.JumpTakeOffSpeed + SpeedProfile.Own) / 2f;
    /// <summary>Rows planned past a jump pad's far rim, and past a landing under way.</summary>
    private const int PastJump = 2, PastLanding = 4;
    /// <summary>Jump pads this far behind the runner may still be under it.</summary>
    private const float JumpsBehind = 2f;
    /// <summary>The line is followed this many rows from the runner to find where to steer.</summary>
    private const int Follow = 2;

    /// <summary>Where to steer to: the point of the cheapest line a metre or so ahead.</summary>
    /// <param name="horizon">Rows it looks ahead; fewer see a pit's jump pad later (a weaker player).</param>
    public static (float x, float z) Plan(CourseGrid g, CostField f, in PlanStart s, IPlanCosts? costs, int horizon = Horizon)
    {
        int r0 = (int)MathF.Ceiling(s.z / CourseGrid.Row);
        int rows = horizon;
        foreach (int n in g.jumpsByZ.Within(s.z - JumpsBehind, s.z + horizon * CourseGrid.Row))
        {
            var j = g.jumps[n];
            if (j.z > s.z - JumpsBehind && j.z < s.z + horizon * CourseGrid.Row)
                rows = Math.Max(rows, (int)((j.z + CourseGrid.PadReach - s.z) / CourseGrid.Row) + j.Rows + PastJump);
        }
        if (s.landingZ > s.z)
            rows = Math.Max(rows, (int)((s.landingZ - s.z) / CourseGrid.Row) + PastLanding);
        rows = Math.Min(rows, g.maxRows);
        f.Begin(g, s, r0, rows);
        costs?.AddTo(f);
        return Solve(g, f);
    }

    private static (float x, float z) Solve(CourseGrid c, CostField f)
    {
        int nx = c.nx, r0 = f.r0, lo = f.lo, hi = f.hi;
        var cost = f.cost;
        var value = f.value;
        var shift = f.shift;
        float landingZ = f.start.landingZ;
        var best = f.best.AsSpan(0, nx);
        int width = hi - lo + 1;
        // From the far row back to the runner.
        int last = f.rows - 1;
        cost.AsSpan(last * nx, nx).CopyTo(value.AsSpan(last * nx, nx));
        for (int k = last - 1; k >= 0; k--)
        {
            int reach = (int)shift[k + 1] - (int)shift[k];
            float z = (r0 + k) * CourseGrid.Row;
            BestNext(value.AsSpan((k + 1) * nx, nx), best, reach, lo, hi);
            var row = value.AsSpan(k * nx + lo, width);
            Sum(cost.AsSpan(k * nx + lo, width), best.Slice(lo, width), row);
            if (z < landingZ || !c.HasJumps(r0 + k))
                continue;
            var jumpRow = c.JumpRow(r0 + k);
            for (int i = lo; i <= hi; i++)
            {
                int cell = jumpRow[i];
                if (cell == 0)
                    continue;
                if (cell < 0)
                {
                    value[k * nx + i] = cost[k * nx + i] + (best[i] + Weights.JumpRim);
                    continue;
                }
                var j = c.jumps[cell - 1];
                int land = Math.Min(last, k + j.Rows);
                int air = (int)(PlannedSideSpeed * j.Seconds / CourseGrid.Cell);
                // Landing a little short of the plan must be safe too.
                float jumpBest = float.PositiveInfinity;
                for (int d = -air; d <= air; d++)
                {
                    int q = i + d;
                    if (q < lo || q > hi)
                        continue;
                    float v = value[land * nx + q] + cost[Math.Max(k + 1, land - 1) * nx + q] + Weights.LandingAside * Math.Abs(d);
                    jumpBest = MathF.Min(jumpBest, v);
                }
                value[k * nx + i] = cost[k * nx + i] + (jumpBest + Weights.JumpOffCentre * MathF.Abs(c.xMin + i * CourseGrid.Cell - j.x));
            }
        }

        // Follow the plan from the runner's cell for a few rows.
        int at = Math.Clamp((int)MathF.Round((f.start.x - c.xMin) / CourseGrid.Cell), lo, hi);
        at = ArgBest(value, 0, at, (int)shift[0], lo, hi, nx);
        for (int k = 1; k <= Follow; k++)
            at = ArgBest(value, k, at, (int)shift[k] - (int)shift[k - 1], lo, hi, nx);
        return (c.xMin + at * CourseGrid.Cell, (r0 + Follow) * CourseGrid.Row);
    }

    /// <summary>
    /// For each cell of [lo, hi], the best of the next row's cells within <paramref name="reach"/>, a little
    /// dearer the further aside: whole rows at a time, one shift after another.
    /// </summary>
    private static void BestNext(ReadOnlySpan<float> next, Span<float> best, int reach, int lo, int hi)
    {
        next.Slice(lo, hi - lo + 1).CopyTo(best.Slice(lo));
        for (int d = 1; d <= reach && d <= hi - lo; d++)
        {
            float aside = Weights.Steering * d;
            int n = hi - lo + 1 - d;
            // From the cell d to the right, and from the cell d to the left.
            MinWith(best.Slice(lo, n), next.Slice(lo + d, n), aside);
            MinWith(best.Slice(lo + d, n), next.Slice(lo, n), aside);
        }
    }

    private static void Sum(ReadOnlySpan<float> a, ReadOnlySpan<float> b, Span<float> into)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            for (int w = Vector<float>.Count; i <= into.Length - w; i += w)
                (new Vector<float>(a.Slice(i)) + new Vector<float>(b.Slice(i))).CopyTo(into.Slice(i));
        }
        for (; i < into.Length; i++)
            into[i] = a[i] + b[i];
    }

    private static void MinWith(Span<float> best, ReadOnlySpan<float> next, float aside)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var add = new Vector<float>(aside);
            int w = Vector<float>.Count;
            for (; i <= best.Length - w; i += w)
            {
                var b = new Vector<float>(best.Slice(i));
                var v = new Vector<float>(next.Slice(i)) + add;
                Vector.Min(b, v).CopyTo(best.Slice(i));
            }
        }
        for (; i < best.Length; i++)
        {
            float v = next[i] + aside;
            if (v < best[i])
                best[i] = v;
        }
    }

    private static int ArgBest(float[] value, int k, int i, int reach, int lo, int hi, int nx)
    {
        float best = float.PositiveInfinity;
        int at = i;
        int from = Math.Max(lo, i - reach), to = Math.Min(hi, i + reach);
        for (int q = from; q <= to; q++)
        {
            float v = value[k * nx + q] + Weights.Steering * Math.Abs(q - i);
            if (v < best - Weights.Tie || (MathF.Abs(v - best) <= Weights.Tie && Math.Abs(q - i) < Math.Abs(at - i)))
            {
                best = v;
                at = q;
            }
        }
        return at;
    }
}
