namespace RushLane.Engine;

/// <summary>
/// From the objects and components of a freshly built tree to those in the same places of a reused tree of the
/// same template. Made once per pair of trees: a reused tree keeps its objects, so the pairs stand.
/// </summary>
public sealed class TreeMap
{
    private readonly Dictionary<object, object> _pairs = new(ReferenceEqualityComparer.Instance);

    internal SceneObject? Built { get; private set; }

    internal void Pair(SceneObject built, SceneObject mine)
    {
        _pairs.Clear();
        Built = built;
        Add(built, mine);
    }

    private void Add(SceneObject built, SceneObject mine)
    {
        _pairs[built] = mine;
        var bc = built.ComponentList;
        var mc = mine.ComponentList;
        for (int i = 0; i < bc.Count; i++)
            _pairs[bc[i]] = mc[i];
        var bk = built.ChildList;
        var mk = mine.ChildList;
        for (int i = 0; i < bk.Count; i++)
            Add(bk[i], mk[i]);
    }

    /// <summary>This tree's counterpart of a reference the built tree holds; a reference outside that tree as it is.</summary>
    public T? Of<T>(T? built) where T : class =>
        built != null && _pairs.TryGetValue(built, out var mine) ? (T)mine : built;

    /// <summary>
    /// A delegate field: null where the built tree has none; this tree's own where the built one is bound inside
    /// its tree (the template bound this tree's in the same place); the built one where it is bound outside.
    /// </summary>
    public T? Delegate<T>(T? built, T? own) where T : System.Delegate =>
        built == null ? null : built.Target != null && _pairs.ContainsKey(built.Target) ? own : built;

    /// <summary>Refills <paramref name="mine"/> with this tree's counterparts of <paramref name="built"/>'s elements.</summary>
    public T[] Array<T>(T[] built, T[] mine) where T : class
    {
        if (built.Length == 0)
            return built;
        if (mine.Length != built.Length || ReferenceEquals(mine, built))
            mine = new T[built.Length];
        for (int i = 0; i < built.Length; i++)
            mine[i] = Of(built[i])!;
        return mine;
    }
}
