/*
 * Walks two object trees in step and returns readable lines about what differs, or an empty list
 * when they match. Between first pairs the objects and components of the expected tree with those
 * at the same index in the actual one. It compares fields only after that, because a reference can
 * be judged only once its counterpart is known. Fields and Value call each other to go down into
 * plain objects, delegates and sequences, sharing the pairs map and the list of findings.
 */
using System.Collections;
using System.Reflection;
using RushLane.Engine;

namespace RushLane.Game.Tests.Support;

/// <summary>
/// Every field of two trees compared, private ones included, over every object and component: references into
/// the first tree must point at the same places of the second, anything else must hold equal values.
/// </summary>
public static class TreeDifferences
{
    // The reuse's own bookkeeping, not state of the tree.
    private static readonly HashSet<string> s_skipped = ["spareOf", "spareMap"];

    public static List<string> Between(SceneObject expected, SceneObject actual)
    {
        // Keyed by identity, so two distinct objects that happen to be Equal still get an entry
        // each.
        var pairs = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var found = new List<string>();
        Pair(expected, actual, expected.name, pairs, found);
        // A differing shape leaves objects without a counterpart, and comparing fields then would
        // only add follow-on differences.
        if (found.Count > 0)
            return found;
        foreach (var (e, a) in pairs)
            Fields(e, a, Describe(e), pairs, found, 0);
        return found;
    }

    private static void Pair(SceneObject e, SceneObject a, string path, Dictionary<object, object> pairs, List<string> found)
    {
        pairs[e] = a;
        if (e.Components.Count != a.Components.Count || e.Children.Count != a.Children.Count)
        {
            found.Add($"{path}: shape differs");
            return;
        }
        for (int i = 0; i < e.Components.Count; i++)
            pairs[e.Components[i]] = a.Components[i];
        for (int i = 0; i < e.Children.Count; i++)
            Pair(e.Children[i], a.Children[i], path + "/" + e.Children[i].name, pairs, found);
    }

    private static string Describe(object o) => o switch
    {
        SceneObject so => Path(so),
        Component c => Path(c.Object) + ":" + c.GetType().Name,
        _ => o.GetType().Name,
    };

    private static string Path(SceneObject o) => o.Parent == null ? o.name : Path(o.Parent) + "/" + o.name;

    private static void Fields(object e, object a, string path, Dictionary<object, object> pairs, List<string> found, int depth)
    {
        // Reflection does not hand out a base class's private fields, so the loop climbs the
        // BaseType chain; DeclaredOnly keeps an inherited field from being visited twice.
        for (var t = e.GetType(); t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!s_skipped.Contains(f.Name))
                    Value(f.GetValue(e), f.GetValue(a), path + "." + f.Name, pairs, found, depth);
            }
        }
    }

    private static void Value(object? e, object? a, string path, Dictionary<object, object> pairs, List<string> found, int depth)
    {
        if (e == null || a == null)
        {
            if (e != a)
                found.Add($"{path}: {e ?? "null"} against {a ?? "null"}");
            return;
        }
        // Comes before the checks on type and value: a reference back into the tree, such as a
        // component's owner, is settled by identity and not followed, so the walk cannot circle
        // through the tree.
        if (pairs.TryGetValue(e, out var counterpart))
        {
            if (!ReferenceEquals(counterpart, a))
                found.Add($"{path}: points elsewhere than the same place of the tree");
            return;
        }
        if (e.GetType() != a.GetType())
        {
            found.Add($"{path}: a {e.GetType().Name} against a {a.GetType().Name}");
            return;
        }
        if (e is string || e.GetType().IsPrimitive || e.GetType().IsEnum)
        {
            if (!e.Equals(a))
                found.Add($"{path}: {e} against {a}");
            return;
        }
        if (ReferenceEquals(e, a))
            return;
        if (e is SceneObject or Component)
        {
            found.Add($"{path}: another object outside the tree");
            return;
        }
        // Objects outside the map are not remembered once visited, so this limit is what ends a
        // cycle among them; reaching it counts as a difference, not as a match.
        if (depth > 5)
        {
            found.Add($"{path}: too deep to compare");
            return;
        }
        if (e is Delegate de)
        {
            var da = (Delegate)a;
            if (de.Method != da.Method)
                found.Add($"{path}: calls {de.Method.Name} against {da.Method.Name}");
            else
                Value(de.Target, da.Target, path + ".Target", pairs, found, depth + 1);
            return;
        }
        // Items are matched in enumeration order, so equal content in another order is reported.
        if (e is IEnumerable se)
        {
            var le = se.Cast<object?>().ToList();
            var la = ((IEnumerable)a).Cast<object?>().ToList();
            if (le.Count != la.Count)
                found.Add($"{path}: {le.Count} items against {la.Count}");
            else
            {
                for (int i = 0; i < le.Count; i++)
                    Value(le[i], la[i], $"{path}[{i}]", pairs, found, depth + 1);
            }
            return;
        }
        Fields(e, a, path, pairs, found, depth + 1);
    }
}
