using System.Collections;
using Kiln;
using Quillon;

/// <summary>
/// The process-wide routine host for code that is not a component: scene loads for the
/// downloader, the relation build and its progress relay, and a frame-rate monitor.
/// </summary>
public sealed class HelperMonoRuntime : Behaviour
{
    static HelperMonoRuntime? mInstance;

    /// <summary>Where the relation build's progress goes (0 to 1).</summary>
    public Action<float>? progressAction;

    /// <summary>Whether frames are being counted.</summary>
    public bool m_monitor;

    /// <summary>Seconds to count frames for.</summary>
    public int m_second;

    /// <summary>Frames counted.</summary>
    public int count;

    /// <summary>Real time at which counting started.</summary>
    public float deltaTime;

    /// <summary>The last measured frame rate.</summary>
    public float fps;

    /// <summary>Receives the measured frame rate, truncated.</summary>
    public Action<int>? m_monitorFinish;

    /// <summary>The host, made on first use on an object of its own that survives scene loads.</summary>
    public static HelperMonoRuntime Instance
    {
        get
        {
            // An instance left by an engine that has since been replaced counts as none.
            if (mInstance == null || mInstance.SceneObject.Scene != Engine.Current.PersistentScene)
            {
                var go = new SceneObject("HelperMonoRuntime");
                DontDestroyOnLoad(go);
                mInstance = go.AddComponent<HelperMonoRuntime>();
            }
            return mInstance;
        }
    }

    /// <summary>Starts a routine on the host.</summary>
    public Routine? StartMonoCoroutine(IEnumerator routine) => StartRoutine(routine);

    /// <summary>Stops a routine started on the host.</summary>
    public void StopMonoCoroutine(Routine? routine) => StopRoutine(routine);

    /// <summary>Passes the relation build's progress to the sink, if one is set.</summary>
    public void SetParseProcess(float value) => progressAction?.Invoke(value);

    /// <summary>Loads a scene in place of the loaded ones, then calls <paramref name="done"/>.</summary>
    public void LoadScence(string sceneName, Action? done) => StartRoutine(LoadScenceRoutine(sceneName, done));

    IEnumerator LoadScenceRoutine(string sceneName, Action? done)
    {
        AsyncOperation? op = EngineServices.Scenes?.LoadSceneAsync(sceneName, additive: false);
        if (op is null)
        {
            // The downloader waits on this; without a line it would wait in silence.
            Log.Error("Can not load scene '" + sceneName + "'.");
            yield break;
        }
        yield return op;
        if (op is SceneLoadOperation { Error: not null }) yield break;
        done?.Invoke();
    }

    /// <summary>Counts frames for <paramref name="seconds"/> of real time, then reports the rate.</summary>
    public void MonitorFrames(int seconds, Action<int>? finish)
    {
        if (seconds <= 0) return;
        m_second = seconds;
        m_monitorFinish = finish;
        count = 0;
        deltaTime = Time.RealtimeSinceStartup;
        m_monitor = true;
    }

    /// <summary>Stops counting now and reports what was counted.</summary>
    public void ImmediatelyStopMonitor()
    {
        if (m_monitor) FinishMonitor();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!m_monitor) return;
        count++;
        if (Time.RealtimeSinceStartup - deltaTime >= m_second) FinishMonitor();
    }

    void FinishMonitor()
    {
        m_monitor = false;
        m_second = 0;
        float elapsed = Time.RealtimeSinceStartup - deltaTime;
        // Stopping in the frame that started the count measures no time at all.
        fps = elapsed > 0f ? count / elapsed : 0f;
        m_monitorFinish?.Invoke((int)fps);
    }
}
