namespace Kiln;

/// <summary>An object in a scene: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    readonly List<Component> components = new(4);
    bool activeSelf = true;
    bool activeInHierarchy;
    bool destroying;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public SceneObject(string name = "New Object") : this(name, Engine.Current.ActiveScene) { }

    /// <summary>Creates an object in <paramref name="scene"/>, or a template outside every scene when null.</summary>
    public SceneObject(string name, Scene? scene) : base(name)
    {
        Transform = new Transform(this);
        components.Add(Transform);
        if (scene is not null)
        {
            Scene = scene;
            scene.AddRoot(this);
            activeInHierarchy = ComputeActive();
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene the object lives in; null for templates (prefabs and other assets).</summary>
    public Scene? Scene { get; private set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer number 0..31.</summary>
    public int Layer
    {
        get => layer;
        set => layer = value is < 0 or > 31 ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }
    int layer;

    public bool ActiveSelf => activeSelf;

    /// <summary>Inside its own destroy: its children leave it all at once when they are done.</summary>
    internal bool IsBeingDestroyed => destroying;

    /// <summary>Active itself, with every ancestor active, in a loaded scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        Refresh();
    }

    // ---- components --------------------------------------------------------------------

    /// <summary>Adds a component; its wake runs inside this call when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => Attach(ComponentBlock<T>.Take());

    /// <summary>Adds a component made elsewhere (by a factory, a scene reader or a script).</summary>
    // Not generic: the scripts reach it through the binding, which cannot call generic methods.
    public Component AddComponent(Component component) => Attach(component);

    T Attach<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        if (component.SceneObject is not null) throw new InvalidOperationException("The component already belongs to an object.");
        component.SceneObject = this;
        components.Add(component);
        if (activeInHierarchy) WakeAndEnable(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>Adds every component of type T to <paramref name="results"/> (which is not cleared).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>The first T on this object or its descendants, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        foreach (Transform child in Transform.Children)
        {
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return [.. list];
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        foreach (Transform child in Transform.Children)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal int IndexOfComponent(Component c) => components.IndexOf(c);

    internal Component GetComponentAt(int index) => components[index];

    internal IReadOnlyList<Component> Components => components;

    // ---- messages ------------------------------------------------------------------------

    /// <summary>Delivers a message by method name to every component of the object.</summary>
    public void SendMessage(string method, object? argument = null, bool requireReceiver = true)
    {
        bool received = false;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.IsDestroyed || (c is Behaviour b && !b.IsActiveAndEnabled && !b.Awoken)) continue;
            try { received |= c.InvokeOnMessage(method, argument); }
            catch (Exception e) { Log.Exception(e); received = true; }
        }
        if (!received && requireReceiver)
            Log.Error($"SendMessage {method} has no receiver!");
    }

    // ---- finding -----------------------------------------------------------------------

    /// <summary>The first active object with this name in the loaded scenes, or null. A name with "/" is a path from a root.</summary>
    public static SceneObject? Find(string name) => Engine.Current.FindObject(name);

    /// <summary>The first active object with this tag in the loaded scenes, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => Engine.Current.FindObjectWithTag(tag);

    // ---- lifecycle plumbing ------------------------------------------------------------

    bool ComputeActive() =>
        activeSelf && !destroying && (Transform.Parent is { } p ? p.SceneObject.activeInHierarchy : Scene is { IsLoaded: true });

    internal void Refresh()
    {
        bool now = ComputeActive();
        if (now == activeInHierarchy) return;
        if (now)
        {
            // The whole subtree counts as active before the first wake or enable runs, so that a
            // component collecting its active descendants when it is enabled finds them.
            List<SceneObject> activated = RentList();
            MarkActive(activated);
            for (int k = 0; k < activated.Count; k++)
            {
                SceneObject o = activated[k];
                for (int i = 0; i < o.components.Count; i++)
                    o.WakeAndEnable(o.components[i]);
            }
            ReturnList(activated);
            return;
        }
        activeInHierarchy = false;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
            {
                b.StopAllRoutines();
                if (b.IsEnabledInEngine) DisableBehaviour(b);
            }
        }
        IReadOnlyList<Transform> children = Transform.Children;
        if (children.Count == 0) return;
        // A copy, as disable handlers may move or destroy children.
        List<SceneObject> below = RentList();
        for (int i = 0; i < children.Count; i++) below.Add(children[i].SceneObject);
        for (int i = 0; i < below.Count; i++)
            if (!below[i].Transform.IsDestroyed) below[i].Refresh();
        ReturnList(below);
    }

    // Lists for the walks above, reused so that toggling an object in a scrolling list allocates
    // nothing; a handler that toggles objects itself rents another one.
    [ThreadStatic] static Stack<List<SceneObject>>? spareLists;

    static List<SceneObject> RentList() => spareLists is { Count: > 0 } spare ? spare.Pop() : [];

    static void ReturnList(List<SceneObject> list)
    {
        list.Clear();
        (spareLists ??= new Stack<List<SceneObject>>()).Push(list);
    }

    void MarkActive(List<SceneObject> activated)
    {
        activeInHierarchy = true;
        activated.Add(this);
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Transform child = children[i];
            SceneObject o = child.SceneObject;
            if (!child.IsDestroyed && !o.activeInHierarchy && o.ComputeActive()) o.MarkActive(activated);
        }
    }

    void WakeAndEnable(Component c)
    {
        if (c.IsDestroyed || !activeInHierarchy) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            try { c.InvokeAwake(); }
            catch (Exception e) { Log.Exception(e); }
        }
        if (c is Behaviour b && b.Enabled && !b.IsEnabledInEngine && activeInHierarchy && !b.IsDestroyed)
            EnableBehaviour(b);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        b.IsEnabledInEngine = true;
        try { b.InvokeOnEnable(); }
        catch (Exception e) { Log.Exception(e); }
        if (!b.IsEnabledInEngine || b.IsDestroyed) return;
        Engine engine = Engine.Current;
        if (b.Started) engine.Behaviours.Add(b);
        else if (!b.PendingStart) engine.QueueStart(b);
    }

    internal void DisableBehaviour(Behaviour b)
    {
        b.IsEnabledInEngine = false;
        Engine.Current.Behaviours.Remove(b);
        try { b.InvokeOnDisable(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void RemoveComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            b.StopAllRoutines();
            if (b.IsEnabledInEngine) DisableBehaviour(b);
        }
        if (c.Awoken)
        {
            try { c.InvokeOnDestroy(); }
            catch (Exception e) { Log.Exception(e); }
        }
        c.IsDestroyed = true;
        components.Remove(c);
    }

    internal void DestroyNowFromComponent() => DestroyNow();

    internal override void DestroyNow()
    {
        if (IsDestroyed || destroying) return;
        bool wasActive = activeInHierarchy;
        destroying = true;
        // Leave the parent first, so that the tree is right before any callback runs.
        Transform.DetachForDestroy();
        Scene?.RemoveRoot(this);
        if (wasActive) Refresh();
        foreach (Transform child in Transform.Children.ToArray())
            child.SceneObject.DestroyNow();
        // Children of a parent that goes keep their slots while they go, so that the list is
        // cleared once here instead of searched from the front by each child.
        Transform.DropDestroyedChildren();
        for (int i = components.Count - 1; i >= 1; i--)
            RemoveComponent(components[i]);
        Transform.IsDestroyed = true;
        IsDestroyed = true;
    }

    /// <summary>
    /// Marks a newly placed tree active without running any callback, so that the wakes that
    /// <see cref="WakeTree"/> runs afterwards find every object of a loading scene already active.
    /// </summary>
    internal void ActivateWithoutCallbacks()
    {
        activeInHierarchy = ComputeActive();
        if (!activeInHierarchy) return;
        foreach (Transform child in Transform.Children) child.SceneObject.ActivateWithoutCallbacks();
    }

    /// <summary>Runs the wakes and enables of a tree activated by <see cref="ActivateWithoutCallbacks"/>.</summary>
    internal void WakeTree()
    {
        if (IsDestroyed || !activeInHierarchy) return;
        for (int i = 0; i < components.Count; i++) WakeAndEnable(components[i]);
        foreach (Transform child in Transform.Children.ToArray())
            if (!child.IsDestroyed) child.SceneObject.WakeTree();
    }

    /// <summary>Moves a root object (with its tree) into another scene.</summary>
    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent is not null || Scene == scene) return;
        Scene?.RemoveRoot(this);
        scene.AddRoot(this);
        SetSceneRecursive(scene);
        Refresh();
    }

    /// <summary>Called by the transform after a re-parent: roots belong to a scene's root list.</summary>
    internal void AdoptScene(Scene? scene)
    {
        if (Transform.Parent is null)
        {
            if (scene is not null && !scene.ContainsRoot(this))
            {
                Scene?.RemoveRoot(this);
                scene.AddRoot(this);
            }
        }
        else
        {
            Scene?.RemoveRoot(this);
        }
        if (Scene != scene) SetSceneRecursive(scene);
    }

    void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (Transform child in Transform.Children)
            child.SceneObject.SetSceneRecursive(scene);
    }

    internal void CopyStateFrom(SceneObject source)
    {
        Tag = source.Tag;
        layer = source.layer;
        activeSelf = source.activeSelf;
        Transform.LocalPosition = source.Transform.LocalPosition;
        Transform.LocalRotation = source.Transform.LocalRotation;
        Transform.LocalScale = source.Transform.LocalScale;
    }

    internal void AddClonedComponent(Component c)
    {
        c.SceneObject = this;
        components.Add(c);
    }

    /// <summary>Places a template-made tree into a scene (or under a parent) and wakes it.</summary>
    internal void Place(Scene scene, Transform? parent, bool worldPositionStays)
    {
        if (parent is not null)
        {
            Transform.SetParent(parent, worldPositionStays);
            return;
        }
        Scene = null;
        scene.AddRoot(this);
        SetSceneRecursive(scene);
        activeInHierarchy = false;
        Refresh();
    }
}
