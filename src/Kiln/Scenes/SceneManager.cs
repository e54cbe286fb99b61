namespace Kiln;

/// <summary>
/// Loads and unloads the scenes of the package (<see cref="PackageFiles.FindScene"/>) and of the
/// loaded asset bundles. A single-mode load destroys the objects of every loaded scene except the
/// persistent one (<see cref="Engine.PersistentSceneName"/>); an additive load keeps them.
/// </summary>
public sealed class SceneManager
{
    readonly Engine engine;

    internal SceneManager(Engine engine) => this.engine = engine;

    /// <summary>Raised after a scene's objects woke.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene's objects were destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>The loaded scenes, in load order (the persistent scene is not among them).</summary>
    public IReadOnlyList<Scene> LoadedScenes => engine.LoadedScenes;

    public int SceneCount => engine.LoadedScenes.Count;

    /// <summary>The scene new objects go to.</summary>
    public Scene ActiveScene => engine.ActiveScene;

    /// <summary>Makes a loaded scene the one new objects go to; false when it is not loaded.</summary>
    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !engine.LoadedScenes.Contains(scene)) return false;
        engine.ActiveScene = scene;
        return true;
    }

    /// <summary>The first loaded scene called <paramref name="name"/>, or null.</summary>
    public Scene? GetSceneByName(string name)
    {
        foreach (Scene s in engine.LoadedScenes)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>Whether a scene of this name (or package path) is in the package or a loaded bundle.</summary>
    public bool CanLoadScene(string name) => Locate(name) is not null;

    /// <summary>Loads a scene now: its objects wake before this returns. Null (logged) when it cannot be loaded.</summary>
    public Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        IReadOnlyList<SceneObject>? roots = Read(name, out string? path, out string? error);
        if (roots is null)
        {
            Log.Error(error);
            return null;
        }
        return Activate(SceneNameOf(name), path!, roots, mode);
    }

    /// <summary>Loads a scene across frames; null (logged) when no such scene exists.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (Locate(name) is null)
        {
            Log.Error(NotFound(name));
            return null;
        }
        var op = new SceneLoadOperation(SceneNameOf(name));
        IReadOnlyList<SceneObject>? roots = null;
        string? path = null;
        int stage = 0;
        engine.MainThread.Poll(() =>
        {
            switch (stage)
            {
                case 0:
                    op.Report(0.1f);
                    stage = 1;
                    return false;
                case 1:
                    roots = Read(name, out path, out string? error);
                    if (roots is null)
                    {
                        op.Error = error;
                        Log.Error(error);
                        op.Done();
                        return true;
                    }
                    op.Report(0.9f);
                    stage = 2;
                    return false;
                default:
                    if (!op.AllowSceneActivation) return false;
                    op.Scene = Activate(op.SceneName, path!, roots!, mode);
                    op.Done();
                    return true;
            }
        });
        return op;
    }

    /// <summary>Destroys a loaded scene's objects in the next frame. Null (logged) when the scene is not loaded or is the last one.</summary>
    public AsyncOperation? UnloadSceneAsync(string name) =>
        GetSceneByName(name) is { } scene ? UnloadSceneAsync(scene) : Refuse($"Scene to unload is invalid: {name}");

    public AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (!scene.IsLoaded || !engine.LoadedScenes.Contains(scene)) return Refuse($"Scene to unload is invalid: {scene.Name}");
        if (engine.LoadedScenes.Count == 1) return Refuse("Unloading the last loaded scene is not supported.");
        var op = new AsyncOperation();
        engine.MainThread.Poll(() =>
        {
            if (scene.IsLoaded && engine.LoadedScenes.Count > 1) Unload(scene);
            op.Finish();
            return true;
        });
        return op;
    }

    static AsyncOperation? Refuse(string message)
    {
        Log.Error(message);
        return null;
    }

    Scene Activate(string name, string path, IReadOnlyList<SceneObject> roots, LoadSceneMode mode)
    {
        var scene = new Scene(name, loaded: false) { Path = path };
        if (mode == LoadSceneMode.Single)
        {
            // Objects that destroy callbacks make while the old scenes go belong to the new one.
            engine.ActiveScene = scene;
            foreach (Scene old in engine.LoadedScenes.ToArray()) Unload(old);
        }
        // Everything is placed before anything wakes, so a wake can find the scene's other objects.
        foreach (SceneObject root in roots) root.Place(scene, null, false);
        scene.IsLoaded = true;
        engine.AddScene(scene);
        SceneObject[] placed = scene.GetRootObjects();
        foreach (SceneObject root in placed) root.ActivateWithoutCallbacks();
        foreach (SceneObject root in placed) root.WakeTree();
        try { SceneLoaded?.Invoke(scene, mode); }
        catch (Exception e) { Log.Exception(e); }
        return scene;
    }

    void Unload(Scene scene)
    {
        foreach (SceneObject root in scene.GetRootObjects())
            EngineObject.DestroyImmediate(root);
        scene.IsLoaded = false;
        engine.RemoveScene(scene);
        if (engine.ActiveScene == scene && engine.LoadedScenes.Count > 0)
            engine.ActiveScene = engine.LoadedScenes[0];
        try { SceneUnloaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e); }
    }

    IReadOnlyList<SceneObject>? Read(string name, out string? path, out string? error)
    {
        (string Path, Func<byte[]?> Read)? source = Locate(name);
        path = source?.Path;
        error = null;
        if (source is null)
        {
            error = NotFound(name);
            return null;
        }
        byte[]? bytes = source.Value.Read();
        if (bytes is null)
        {
            error = $"The scene file '{source.Value.Path}' cannot be read.";
            return null;
        }
        try { return new SceneReader(engine.ComponentTypes, engine.Resources.LoadPackagePath).Read(bytes, source.Value.Path); }
        catch (SceneFormatException e)
        {
            error = e.Message;
            return null;
        }
    }

    (string Path, Func<byte[]?> Read)? Locate(string name)
    {
        if (string.IsNullOrEmpty(name) || !PackageFiles.IsSafe(name)) return null;
        foreach (AssetBundle bundle in engine.Bundles.All)
            foreach (string scenePath in bundle.GetAllScenePaths())
                if (string.Equals(scenePath, name, StringComparison.OrdinalIgnoreCase) || string.Equals(SceneNameOf(scenePath), name, StringComparison.OrdinalIgnoreCase))
                {
                    AssetBundle b = bundle;
                    string p = scenePath;
                    return (p, () => b.ReadBytes(p));
                }
        string? packagePath = engine.Package.FindScene(SceneNameOf(name));
        if (packagePath is null) return null;
        return (packagePath, () => engine.Package.ReadAllBytes(packagePath));
    }

    static string NotFound(string name) =>
        $"Scene '{name}' couldn't be loaded because it is not in the package or in a loaded asset bundle.";

    /// <summary>"Assets/Scenes/main_city.scene" → "main_city".</summary>
    static string SceneNameOf(string nameOrPath)
    {
        string file = nameOrPath[(nameOrPath.LastIndexOf('/') + 1)..];
        if (file.EndsWith(PackageFiles.SceneExtension, StringComparison.OrdinalIgnoreCase)) return file[..^PackageFiles.SceneExtension.Length];
        if (file.EndsWith(PackageFiles.ShortSceneExtension, StringComparison.OrdinalIgnoreCase)) return file[..^PackageFiles.ShortSceneExtension.Length];
        return file;
    }
}
