namespace Quillon;

/// <summary>One pooled object: its target and whether it is spawned.</summary>
public sealed class PooledObject(object target, Action<object>? release)
{
    /// <summary>The pooled thing.</summary>
    public object Target { get; } = target;

    /// <summary>Whether it is handed out.</summary>
    public bool IsInUse { get; internal set; }

    /// <summary>Whether a release may drop it even while unused; locked objects stay.</summary>
    public bool Locked { get; set; }

    internal void Release() => release?.Invoke(Target);
}

/// <summary>A named pool of objects that can be spawned and unspawned.</summary>
public sealed class ObjectPool(string name)
{
    readonly List<PooledObject> objects = [];

    /// <summary>The pool's name.</summary>
    public string Name { get; } = name;

    /// <summary>Objects held.</summary>
    public int Count => objects.Count;

    /// <summary>Adds an object, spawned or not; <paramref name="release"/> is called when the pool drops it.</summary>
    public PooledObject Register(object target, bool spawned, Action<object>? release = null)
    {
        var o = new PooledObject(target, release) { IsInUse = spawned };
        objects.Add(o);
        return o;
    }

    /// <summary>An unused object, now in use, or null.</summary>
    public object? Spawn()
    {
        foreach (PooledObject o in objects)
            if (!o.IsInUse) { o.IsInUse = true; return o.Target; }
        return null;
    }

    /// <summary>Gives an object back to the pool.</summary>
    public void Unspawn(object target)
    {
        foreach (PooledObject o in objects)
            if (ReferenceEquals(o.Target, target)) { o.IsInUse = false; return; }
    }

    /// <summary>Drops every object that is not in use and not locked; answers how many.</summary>
    public int ReleaseAllUnused()
    {
        int released = 0;
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            PooledObject o = objects[i];
            if (o.IsInUse || o.Locked) continue;
            objects.RemoveAt(i);
            o.Release();
            released++;
        }
        return released;
    }
}

/// <summary>The object-pool component: named pools and the release of what is unused.</summary>
public sealed class ObjectPoolComponent : QuillonComponent
{
    Dictionary<string, ObjectPool> pools = [];

    /// <inheritdoc/>
    protected override void Awake()
    {
        base.Awake();
        pools = [];
    }

    /// <summary>Number of pools.</summary>
    public int Count => pools.Count;

    /// <summary>The pool of that name, made on first use.</summary>
    public ObjectPool GetOrCreatePool(string name)
    {
        if (!pools.TryGetValue(name, out ObjectPool? pool)) pools[name] = pool = new ObjectPool(name);
        return pool;
    }

    /// <summary>Releases every object of every pool that is not in use; answers how many.</summary>
    public int ReleaseAllUnused()
    {
        int n = 0;
        foreach (ObjectPool pool in pools.Values) n += pool.ReleaseAllUnused();
        return n;
    }
}
