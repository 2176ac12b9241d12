namespace RushLane.Game.Autoplay;

/// <summary>
/// Items of a course sorted along the track, so that a frame looks only at those near the runner, not at the
/// whole level. Answers come back in the items' own order: costs are added in the order they always were.
/// </summary>
internal sealed class ZIndex
{
    private readonly float[] _z;
    private readonly int[] _index;
    private readonly int[] _found;

    public ZIndex(IReadOnlyList<float> zs)
    {
        int n = zs.Count;
        _z = new float[n];
        _index = new int[n];
        _found = new int[n];
        for (int i = 0; i < n; i++)
        {
            _z[i] = zs[i];
            _index[i] = i;
        }
        Array.Sort(_z, _index);
    }

    /// <summary>The items with z in [lo, hi], by their number; valid until the next call.</summary>
    public ReadOnlySpan<int> Within(float lo, float hi)
    {
        int a = 0, b = _z.Length;
        while (a < b)
        {
            int m = (a + b) >>> 1;
            if (_z[m] < lo)
                a = m + 1;
            else
                b = m;
        }
        int n = 0;
        for (int k = a; k < _z.Length && _z[k] <= hi; k++)
            _found[n++] = _index[k];
        var found = _found.AsSpan(0, n);
        found.Sort();
        return found;
    }
}
