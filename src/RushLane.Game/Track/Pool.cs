using RushLane.Engine;

namespace RushLane.Game.Track;

/// <summary>One catalogue row of the pool: which template, how many clones, and whether the row may grow.</summary>
public sealed class PoolItem
{
    public int amountToPool;
    public ObjectTemplate? objectToPool;
    public bool shouldExpand;
    public string partName = "";
}

/// <summary>
/// Ready-made inactive clones of a few templates (shots, confetti), handed out by name so that nothing is
/// cloned at the moment of need. A clone is free while it is inactive; the pool keeps no other record.
/// </summary>
public sealed class Pool : Behaviour
{
    public static Pool? Instance { get; private set; }

    public List<PoolItem> itemsToPool = new();
    public List<SceneObject> pooledObjects = new();

    public override void OnCreated() => Instance = this;

    public override void OnFirstFrame()
    {
        pooledObjects = new List<SceneObject>();
        foreach (var item in itemsToPool)
        {
            for (int i = 0; i < item.amountToPool; i++)
                MakeClone(item);
        }
    }

    private SceneObject? MakeClone(PoolItem item)
    {
        var template = item.objectToPool;
        if (template == null)
            return null;
        var clone = template.Clone(template.position, template.rotation, Object);
        clone.SetActive(false);
        clone.name = item.partName;
        pooledObjects.Add(clone);
        return clone;
    }

    /// <summary>A free clone whose name contains <paramref name="name"/>, or a new one of the row named exactly so, or none. Returned inactive.</summary>
    public SceneObject? GetPooledObject(string name)
    {
        int i = 0;
        while (i < pooledObjects.Count)
        {
            var o = pooledObjects[i];
            if (!o.Exists())
            {
                // A self-removing effect took its object away; the next entry moves into this slot.
                pooledObjects.RemoveAt(i);
                continue;
            }
            if (!o.ActiveInHierarchy && o.name.Contains(name, StringComparison.Ordinal))
                return o;
            i++;
        }
        foreach (var item in itemsToPool)
        {
            if (item.shouldExpand && item.partName == name)
                return MakeClone(item);
        }
        return null;
    }

    public SceneObject? TakeFromPool(string goName, Vec3 position)
    {
        var o = GetPooledObject(goName);
        if (o == null)
            return null;
        o.Position = position;
        o.SetActive(true);
        return o;
    }

    /// <summary>After <paramref name="time"/> seconds the object is deactivated and parked at the pool.</summary>
    public void ReturnToPool(SceneObject currentTR, float time) => StartRoutine(Deactivate(currentTR, time));

    // A method of its own, not a local one: a local iterator would also allocate the closure it captures.
    private IEnumerator<Wait> Deactivate(SceneObject currentTR, float time)
    {
        yield return Wait.Seconds(time);
        if (!currentTR.Exists())
            yield break;
        currentTR.SetActive(false);
        currentTR.SetParent(Object, keepWorldPose: true);
        currentTR.LocalPosition = Vec3.Zero;
    }

    public void DeactivateAll()
    {
        foreach (var o in pooledObjects)
        {
            if (o.Exists())
                o.SetActive(false);
        }
    }

    public override void OnDestroyed()
    {
        if (Instance == this)
            Instance = null;
    }

    internal static void ResetStatics() => Instance = null;
}
