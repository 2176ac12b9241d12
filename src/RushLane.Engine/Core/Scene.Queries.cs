namespace RushLane.Engine;

public sealed partial class Scene
{
    /// <summary>Every live object, depth first, root order.</summary>
    public void Walk(Action<SceneObject> visit)
    {
        for (int i = 0; i < _roots.Count; i++)
            WalkFrom(_roots[i], visit);
    }

    private static void WalkFrom(SceneObject o, Action<SceneObject> visit)
    {
        visit(o);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++)
            WalkFrom(ch[i], visit);
    }

    public int CountObjects()
    {
        int n = 0;
        for (int i = 0; i < _roots.Count; i++)
            n += CountFrom(_roots[i]);
        return n;
    }

    private static int CountFrom(SceneObject o)
    {
        int n = 1;
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++)
            n += CountFrom(ch[i]);
        return n;
    }

    /// <summary>Depth-first position of <paramref name="o"/> among every live object, root order; -1 when it is not in the scene.</summary>
    public int IndexOf(SceneObject o)
    {
        int index = 0;
        for (int i = 0; i < _roots.Count; i++)
        {
            if (IndexFrom(_roots[i], o, ref index))
                return index;
        }
        return -1;
    }

    private static bool IndexFrom(SceneObject at, SceneObject target, ref int index)
    {
        if (at == target)
            return true;
        index++;
        var ch = at.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            if (IndexFrom(ch[i], target, ref index))
                return true;
        }
        return false;
    }

    /// <summary>Finds a live object by name among all objects.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (r.name == name)
                return r;
            var f = r.Find(name);
            if (f != null)
                return f;
        }
        return null;
    }

    /// <summary>Every live behaviour of type <typeparamref name="T"/>.</summary>
    public void FindAll<T>(List<T> into) where T : class
    {
        foreach (var b in _behaviours)
        {
            if (!b.removed && b is T t)
                into.Add(t);
        }
    }
}
