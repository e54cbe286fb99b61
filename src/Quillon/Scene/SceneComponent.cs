/*
 * Tracks each scene by asset name through three lists: LoadScene puts it in loading, Update moves
 * it to loaded when its operation is done, and UnloadScene moves it to unloading until the
 * operation completes. Load results are found by polling in Update, while unload results arrive
 * through the operation's Completed callback. Both are passed on as events, with the user data
 * given at the request.
 */
using Kiln;

namespace Quillon;

/// <summary>
/// The scene component: loads scenes beside each other by asset name, remembers which it loaded,
/// and reports every load through the event component with the requester's user data.
/// </summary>
public sealed class SceneComponent : QuillonComponent
{
    sealed class Loading(string name, AsyncOperation op, object? userData, double startedAt)
    {
        public readonly string Name = name;
        public readonly AsyncOperation Operation = op;
        public readonly object? UserData = userData;
        public readonly double StartedAt = startedAt;
        /// <summary>
        /// Starts below any real progress, so a first reading of 0 already differs and is reported.
        /// </summary>
        public float LastProgress = -1f;
    }

    /// <summary>
    /// A name is in at most one of the three lists, which LoadScene ensures by refusing a name
    /// found in any of them.
    /// </summary>
    List<string> loaded = [];
    List<Loading> loading = [];
    List<string> unloading = [];

    /// <inheritdoc/>
    protected override void Awake()
    {
        base.Awake();
        loaded = [];
        loading = [];
        unloading = [];
    }

    /// <summary>The scenes this component loaded, in load order.</summary>
    public string[] GetLoadedSceneAssetNames() => [.. loaded];

    /// <summary>Whether the component loaded the scene.</summary>
    public bool SceneIsLoaded(string sceneAssetName) => loaded.Contains(sceneAssetName);

    /// <summary>Whether the scene is loading.</summary>
    public bool SceneIsLoading(string sceneAssetName) => loading.Exists(l => l.Name == sceneAssetName);

    /// <summary>Whether the scene is unloading.</summary>
    public bool SceneIsUnloading(string sceneAssetName) => unloading.Contains(sceneAssetName);

    /// <summary>Starts loading a scene beside the loaded ones; the outcome comes as an event.</summary>
    public void LoadScene(string sceneAssetName, object? userData = null)
    {
        // An empty name is only logged; the refusals below also fire a failure event.
        if (string.IsNullOrEmpty(sceneAssetName))
        {
            QuillonLog.Error("Scene asset name is invalid.");
            return;
        }
        if (SceneIsUnloading(sceneAssetName) || SceneIsLoading(sceneAssetName) || SceneIsLoaded(sceneAssetName))
        {
            Fail(sceneAssetName, $"Scene asset '{sceneAssetName}' is being unloaded, loaded or already loaded.", userData);
            return;
        }
        // Without a scene service the operation is null as well, so that case ends in the same
        // failure event.
        AsyncOperation? op = EngineServices.Scenes?.LoadSceneAsync(sceneAssetName, additive: true);
        if (op is null)
        {
            Fail(sceneAssetName, $"Can not load scene '{sceneAssetName}'.", userData);
            return;
        }
        loading.Add(new Loading(sceneAssetName, op, userData, Time.RealtimeSinceStartup));
    }

    /// <summary>Starts unloading a scene that this component loaded.</summary>
    public void UnloadScene(string sceneAssetName, object? userData = null)
    {
        // Only scenes in the loaded list can be unloaded; one that is still loading is refused
        // here.
        if (!loaded.Remove(sceneAssetName))
        {
            QuillonLog.Error($"Scene asset '{sceneAssetName}' is not loaded.");
            return;
        }
        AsyncOperation? op = EngineServices.Scenes?.UnloadSceneAsync(sceneAssetName);
        if (op is null) return;
        unloading.Add(sceneAssetName);
        op.Completed += _ =>
        {
            unloading.Remove(sceneAssetName);
            Events?.FireNow(this, new UnloadSceneSuccessEventArgs { SceneAssetName = sceneAssetName, UserData = userData });
        };
    }

    /// <summary>
    /// Looked up on each use; when there is no event component, events are dropped but the lists
    /// still change.
    /// </summary>
    static EventComponent? Events => QuillonEntry.GetComponent<EventComponent>();

    void Fail(string name, string message, object? userData)
    {
        QuillonLog.Warning(message);
        Events?.FireNow(this, new LoadSceneFailureEventArgs { SceneAssetName = name, ErrorMessage = message, UserData = userData });
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        for (int i = 0; i < loading.Count; i++)
        {
            Loading l = loading[i];
            if (!l.Operation.IsDone)
            {
                // Fires only when progress has changed since the last update, not every frame.
                if (l.Operation.Progress != l.LastProgress)
                {
                    l.LastProgress = l.Operation.Progress;
                    Events?.FireNow(this, new LoadSceneUpdateEventArgs { SceneAssetName = l.Name, Progress = l.LastProgress, UserData = l.UserData });
                }
                continue;
            }
            // Stepping back keeps the next entry from being skipped: after removing index 1, the
            // old entry 2 sits at 1 and is visited next. The entry leaves the list before any
            // event, so a handler told of a failure can request the same scene again.
            loading.RemoveAt(i--);
            // A finished operation counts as failed only if it is a SceneLoadOperation with a
            // non-null Error.
            if (l.Operation is SceneLoadOperation { Error: { } error })
            {
                Fail(l.Name, error, l.UserData);
                continue;
            }
            // Added before the event fires, so handlers already see the scene as loaded.
            loaded.Add(l.Name);
            Events?.FireNow(this, new LoadSceneSuccessEventArgs
            {
                SceneAssetName = l.Name,
                Duration = (float)(Time.RealtimeSinceStartup - l.StartedAt),
                UserData = l.UserData,
            });
        }
    }
}
