using System.Runtime.CompilerServices;

namespace Kiln;

/// <summary>
/// Anything the engine owns and can destroy: scene objects, components and assets. A destroyed
/// object compares equal to null, while it keeps its identity as a dictionary key.
/// </summary>
public abstract class EngineObject
{
    static int nextId;

    protected EngineObject(string name)
    {
        Name = name;
        InstanceId = NewInstanceId();
    }

    internal static int NewInstanceId() => Interlocked.Increment(ref nextId);

    /// <summary>The object's name; a clone is named after its original with "(Clone)".</summary>
    public virtual string Name { get; set; }

    /// <summary>A number unique to this object for the whole run.</summary>
    public int InstanceId { get; internal set; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => !IsDestroyed;

    internal bool IsDestroyed
    {
        get => Flag(DestroyedBit);
        set => SetFlag(DestroyedBit, value);
    }

    // The flags of this object and of the component and behaviour layers above it, together in
    // what would otherwise be padding, so that a behaviour fits in one cache line for the frame
    // loop that walks them by the thousand. Bit 0 is this layer's, bit 1 the component's, the
    // rest the behaviour's.
    private protected ushort flags;
    const ushort DestroyedBit = 1;

    private protected bool Flag(ushort bit) => (flags & bit) != 0;

    private protected void SetFlag(ushort bit, bool on) => flags = (ushort)(on ? flags | bit : flags & ~bit);

    /// <summary>True when the reference is missing or its object destroyed.</summary>
    public static bool IsNull([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] EngineObject? o) =>
        o is null || o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null) return b!.IsDestroyed;
        if (b is null) return a.IsDestroyed;
        return false;
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) =>
        ReferenceEquals(this, obj) || (obj is null && IsDestroyed);

    // Identity hashing keeps destroyed objects usable as keys of the maps that still hold them.
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => IsDestroyed ? "null" : $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="delay"/> scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (IsNull(obj)) return;
        Engine.Current.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys the object now: callbacks run and it leaves its parent before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsNull(obj)) return;
        obj.DestroyNow();
    }

    /// <summary>Keeps a root scene object (and its tree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        SceneObject? target = obj switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => null,
        };
        if (IsNull(target)) return;
        target.Transform.Root.SceneObject.MoveToScene(Engine.Current.PersistentScene);
    }

    /// <summary>Copies an object: a scene object with its whole tree, or a component's object.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("The object to instantiate is destroyed.", nameof(original));
        return original switch
        {
            SceneObject so => (T)(EngineObject)ObjectCloner.Clone(so, parent, worldPositionStays),
            Component c => (T)(EngineObject)ObjectCloner.Clone(c.SceneObject, parent, worldPositionStays)
                .GetComponentAt(c.SceneObject.IndexOfComponent(c)),
            _ => (T)original.CloneAsset(),
        };
    }

    /// <summary>Copies an asset; assets that can be copied override this.</summary>
    protected virtual EngineObject CloneAsset() =>
        throw new NotSupportedException($"{GetType().Name} cannot be instantiated.");

    internal virtual void DestroyNow() => IsDestroyed = true;
}
