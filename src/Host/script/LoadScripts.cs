using Kiln;

/// <summary>
/// The script loader's component on its long-lived object: when it wakes it adds the listed components
/// and the helper component. <see cref="Instance"/> is the anchor other parts attach to (the
/// connection component lives there).
/// </summary>
public class LoadScripts : Behaviour
{
    /// <summary>The last <see cref="LoadScripts"/> that woke.</summary>
    public static LoadScripts? Instance;

    /// <summary>Names of component classes to add when it wakes, in order.</summary>
    public string[] mScripts = [];

    /// <summary>The helper component added when it woke.</summary>
    public HelperLua2C? helperLua2C;

    protected override void Awake()
    {
        Instance = this;
        ComponentTypes types = Engine.Current.ComponentTypes;
        // The host's own classes are looked up before the engine's.
        types.Register(typeof(LoadScripts).Assembly);
        foreach (string name in mScripts ?? [])
        {
            if (string.IsNullOrEmpty(name)) continue;
            // Names come from scene data: only component classes are made, and a name that is none
            // is skipped so that the rest of the list and the helper still arrive.
            Component? component = types.Create(name);
            if (component is null)
            {
                Log.Error("LoadScripts: no component class named '" + name + "'");
                continue;
            }
            SceneObject.AddComponent(component);
        }
        helperLua2C = SceneObject.AddComponent<HelperLua2C>();
    }
}
