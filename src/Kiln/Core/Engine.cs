namespace Kiln;

/// <summary>
/// One running engine: its clock, scenes, component lists, routines and frame loop. The engine is
/// "current" on the thread that created it; the static facades (<see cref="Time"/>,
/// <see cref="Application"/>, object finding) read the current engine.
/// </summary>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic] static Engine? threadCurrent;

    readonly List<Behaviour> pendingStart = [];
    readonly List<(EngineObject Target, double At)> delayedDestroy = [];
    readonly List<EngineObject> destroyAtEndOfFrame = [];
    readonly List<Scene> scenes = [];
    readonly Action[][] hooks = new Action[5][];
    bool quitRequested;
    bool disposed;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Time = new FrameTime(Options.Clock ?? new SystemClock());
        Routines = new RoutineRunner(Time);
        for (int i = 0; i < hooks.Length; i++) hooks[i] = [];
        PersistentScene = new Scene(PersistentSceneName);
        ActiveScene = new Scene("Untitled");
        scenes.Add(ActiveScene);
        MakeCurrent();
    }

    /// <summary>
    /// The engine of this thread. A thread that made none current has none: work that runs on
    /// other threads takes its engine along instead of guessing one, which would be whichever
    /// engine some other test or thread created last.
    /// </summary>
    public static Engine Current => threadCurrent
        ?? throw new InvalidOperationException("No engine is current on this thread.");

    public static bool HasCurrent => threadCurrent is not null;

    public EngineOptions Options { get; }

    public FrameTime Time { get; }

    /// <summary>The scene new objects go to.</summary>
    public Scene ActiveScene { get; set; }

    /// <summary>The name of the scene of the objects that survive scene loads.</summary>
    public const string PersistentSceneName = "Survives scene loads";

    /// <summary>The scene of the objects that survive scene loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>The loaded scenes in load order (the persistent scene is not among them).</summary>
    public IReadOnlyList<Scene> LoadedScenes => scenes;

    public bool QuitRequested => quitRequested;

    internal EnabledBehaviours Behaviours { get; } = new();

    internal RoutineRunner Routines { get; }

    /// <summary>Makes this engine the current one of the calling thread.</summary>
    public void MakeCurrent()
    {
        threadCurrent = this;
    }

    /// <summary>Adds a system that runs once per frame at <paramref name="phase"/>, in the order added.</summary>
    public void AddFrameHook(FramePhase phase, Action hook)
    {
        ref Action[] list = ref hooks[(int)phase];
        list = [.. list, hook];
    }

    public void RemoveFrameHook(FramePhase phase, Action hook)
    {
        ref Action[] list = ref hooks[(int)phase];
        list = Array.FindAll(list, h => h != hook);
    }

    /// <summary>Advances a manual clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(double seconds)
    {
        if (Time.Clock is not ManualClock manual)
            throw new InvalidOperationException("Step needs an engine built on a ManualClock.");
        manual.Advance(seconds);
        RunFrame();
    }

    /// <summary>Runs one whole frame: time, starts, fixed updates, updates, routines, late updates, drawing, destruction.</summary>
    public void RunFrame()
    {
        MakeCurrent();
        Time.BeginFrame();
        RunHooks(FramePhase.BeginFrame);
        RunStarts();
        RunFixedUpdates();
        RunPhase<UpdateCall>(Behaviours.Updates);
        Routines.ResumeAll();
        RunHooks(FramePhase.AfterUpdate);
        RunPhase<LateUpdateCall>(Behaviours.LateUpdates);
        RunHooks(FramePhase.AfterLateUpdate);
        RunHooks(FramePhase.Render);
        Routines.ResumeAtEndOfFrame();
        RunHooks(FramePhase.EndOfFrame);
        RunDestroys();
        Behaviours.Compact();
    }

    // Components added during the pass wait for the next one; removed ones leave a null slot until the end of the frame.
    // The call is a type argument so that each phase's loop calls its callback directly.
    static void RunPhase<TCall>(BehaviourList list) where TCall : struct, IPhaseCall
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            Behaviour? b = list[i];
            if (b is null) continue;
            try { TCall.Invoke(b); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    interface IPhaseCall
    {
        static abstract void Invoke(Behaviour b);
    }

    readonly struct UpdateCall : IPhaseCall
    {
        public static void Invoke(Behaviour b) => b.InvokeUpdate();
    }

    readonly struct LateUpdateCall : IPhaseCall
    {
        public static void Invoke(Behaviour b) => b.InvokeLateUpdate();
    }

    readonly struct FixedUpdateCall : IPhaseCall
    {
        public static void Invoke(Behaviour b) => b.InvokeFixedUpdate();
    }

    void RunHooks(FramePhase phase)
    {
        foreach (Action hook in hooks[(int)phase])
        {
            try { hook(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    void RunStarts()
    {
        // Components enabled by a start in this pass start in this pass too.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            Behaviour b = pendingStart[i];
            b.PendingStart = false;
            if (b.IsDestroyed || b.Started || !b.IsEnabledInEngine) continue;
            b.Started = true;
            try { b.InvokeStart(); }
            catch (Exception e) { Log.Exception(e); }
            if (b.IsEnabledInEngine && !b.IsDestroyed) Behaviours.Add(b);
        }
        pendingStart.Clear();
    }

    void RunFixedUpdates()
    {
        float step = Time.FixedDeltaTime;
        if (step <= 0) return;
        while (Time.FixedAccumulator >= step)
        {
            Time.FixedAccumulator -= step;
            RunPhase<FixedUpdateCall>(Behaviours.FixedUpdates);
            Physics.PhysicsWorld.StepIfAny(this, step);
        }
    }

    void RunDestroys()
    {
        if (delayedDestroy.Count > 0)
        {
            for (int i = delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (delayedDestroy[i].At > Time.Time) continue;
                destroyAtEndOfFrame.Add(delayedDestroy[i].Target);
                delayedDestroy.RemoveAt(i);
            }
        }
        // Destroy callbacks may destroy more; those go in this same pass.
        for (int i = 0; i < destroyAtEndOfFrame.Count; i++)
            destroyAtEndOfFrame[i].DestroyNow();
        destroyAtEndOfFrame.Clear();
    }

    internal void QueueStart(Behaviour b)
    {
        b.PendingStart = true;
        pendingStart.Add(b);
    }

    internal void QueueDestroy(EngineObject target, float delay)
    {
        if (delay > 0) delayedDestroy.Add((target, Time.Time + delay));
        else destroyAtEndOfFrame.Add(target);
    }

    /// <summary>Tells every enabled behaviour that the application gained or lost focus.</summary>
    public void SetFocus(bool hasFocus) => ForEachEnabled(b => b.InvokeOnApplicationFocus(hasFocus));

    /// <summary>Tells every enabled behaviour that the application was paused or came back.</summary>
    public void SetPause(bool pause) => ForEachEnabled(b => b.InvokeOnApplicationPause(pause));

    internal void RequestQuit() => quitRequested = true;

    /// <summary>Runs the quit callbacks of every enabled behaviour.</summary>
    public void Quit()
    {
        quitRequested = true;
        ForEachEnabled(static b => b.InvokeOnApplicationQuit());
        settings?.Save();
    }

    void ForEachEnabled(Action<Behaviour> call)
    {
        var all = new List<Behaviour>();
        foreach (Scene s in AllScenes())
            foreach (SceneObject root in s.GetRootObjects())
                root.GetComponentsInChildren(all, includeInactive: false);
        foreach (Behaviour b in all)
        {
            if (!b.IsActiveAndEnabled) continue;
            try { call(b); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    IEnumerable<Scene> AllScenes()
    {
        foreach (Scene s in scenes) yield return s;
        yield return PersistentScene;
    }

    internal SceneObject? FindObject(string name)
    {
        if (name.Contains('/'))
        {
            string trimmed = name.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (Scene s in AllScenes())
                foreach (SceneObject root in s.Roots)
                {
                    if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                    Transform? t = slash < 0 ? root.Transform : root.Transform.Find(trimmed[(slash + 1)..]);
                    if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
            return null;
        }
        foreach (Scene s in AllScenes())
            foreach (SceneObject root in s.Roots)
            {
                SceneObject? found = FindDepthFirst(root, o => o.Name == name);
                if (found is not null) return found;
            }
        return null;
    }

    internal SceneObject? FindObjectWithTag(string tag)
    {
        foreach (Scene s in AllScenes())
            foreach (SceneObject root in s.Roots)
            {
                SceneObject? found = FindDepthFirst(root, o => o.Tag == tag);
                if (found is not null) return found;
            }
        return null;
    }

    static SceneObject? FindDepthFirst(SceneObject o, Func<SceneObject, bool> match)
    {
        if (!o.ActiveInHierarchy) return null;
        if (match(o)) return o;
        foreach (Transform child in o.Transform.Children)
        {
            SceneObject? found = FindDepthFirst(child.SceneObject, match);
            if (found is not null) return found;
        }
        return null;
    }

    internal void AddScene(Scene scene) => scenes.Add(scene);

    internal void RemoveScene(Scene scene) => scenes.Remove(scene);

    /// <summary>Raised once when the engine is disposed, for what runs outside its frames (decoder processes) to stop.</summary>
    public event Action? Disposing;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { Disposing?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
        web?.Dispose();
        if (threadCurrent == this) threadCurrent = null;
    }
}
