namespace Kiln;

/// <summary>A part of a scene object. Lives and dies with its object.</summary>
public abstract class Component : EngineObject
{
    protected Component() : base("") { }

    internal Component(SceneObject owner) : base("") => SceneObject = owner;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    /// <summary>A component is named after its object.</summary>
    public override string Name
    {
        get => SceneObject?.Name ?? "";
        set { if (SceneObject is not null) SceneObject.Name = value; }
    }

    public string Tag => SceneObject.Tag;

    internal bool Awoken
    {
        get => Flag(AwokenBit);
        set => SetFlag(AwokenBit, value);
    }

    const ushort AwokenBit = 1 << 1;

    /// <summary>Runs once, inside the add (or when an inactive object first becomes active).</summary>
    protected virtual void Awake() { }

    /// <summary>Runs once when the component or its object is destroyed.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>
    /// Receives a message sent by method name to the object; answers true when it handled it.
    /// Components that take named messages override this with their own table of names.
    /// </summary>
    protected virtual bool OnMessage(string method, object? argument) => false;

    /// <summary>Called on the clone right after it was copied, to drop state that belongs to the original.</summary>
    protected virtual void OnCloned() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public void SendMessage(string method, object? argument = null, bool requireReceiver = true) =>
        SceneObject.SendMessage(method, argument, requireReceiver);

    internal Component ShallowCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy.ResetForCopy();
        return copy;
    }

    internal virtual void ResetForCopy()
    {
        Awoken = false;
        IsDestroyed = false;
        SceneObject = null!;
        InstanceId = NewInstanceId();
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Transform)
        {
            SceneObject.DestroyNowFromComponent();
            return;
        }
        SceneObject.RemoveComponent(this);
    }

    /// <summary>Calls a callback and logs what it throws, so that one failing component cannot stop the frame.</summary>
    internal static void Guard(Action<Component> call, Component target)
    {
        try { call(target); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnDestroy() => OnDestroy();
    internal bool InvokeOnMessage(string method, object? argument) => OnMessage(method, argument);
    internal void InvokeOnCloned() => OnCloned();
}
