using System.Text;
using Kiln;
using Quillon;

/// <summary>
/// The registry of asset bundles that are loaded or being loaded, by file path, so that a bundle
/// file is read once and a synchronous load can take over a file an agent is still reading.
/// </summary>
public sealed class StaticsABUsage : Behaviour
{
    static StaticsABUsage? mInstance;

    /// <summary>Number of registered bundles.</summary>
    public int abCount;

    /// <summary>Loaded bundles by file path.</summary>
    public Dictionary<string, IBundle> curABDic = [];

    /// <summary>Reads in flight by file path.</summary>
    public Dictionary<string, LoadingABCR> loadingABCR = [];

    /// <summary>The package's Android folder with a closing "/".</summary>
    public string andriodPath = "";

    /// <summary>Extension of bundle files.</summary>
    public string abExten = ".dat";

    /// <summary>Scratch builder of <see cref="RemoveAB(string)"/>.</summary>
    public StringBuilder MyStringBuilder = new();

    /// <summary>The registry, made on first use on an object of its own that survives scene loads.</summary>
    public static StaticsABUsage Instance
    {
        get
        {
            // An instance left by an engine that has since been replaced counts as none.
            if (mInstance == null || mInstance.SceneObject.Scene != Engine.Current.PersistentScene)
            {
                var go = new SceneObject("StaticsABUsage");
                mInstance = go.AddComponent<StaticsABUsage>();
                DontDestroyOnLoad(go);
            }
            return mInstance;
        }
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        curABDic = [];
        loadingABCR = [];
        MyStringBuilder = new StringBuilder();
        andriodPath = Application.StreamingAssetsPath.Replace('\\', '/') + "/Android/";
    }

    /// <summary>Stores or replaces the bundle of a path.</summary>
    public void AddAB(string path, IBundle bundle)
    {
        curABDic[path] = bundle;
        abCount = curABDic.Count;
    }

    /// <summary>The bundle stored for a path, or null; callers treat an unloaded bundle as absent.</summary>
    public IBundle? GetAB(string path) => curABDic.GetValueOrDefault(path);

    /// <summary>Removes the entry of a bundle of the package's Android folder by bundle name.</summary>
    public void RemoveAB(string abName)
    {
        MyStringBuilder.Clear();
        MyStringBuilder.Append(andriodPath).Append(abName).Append(abExten);
        if (curABDic.Remove(MyStringBuilder.ToString())) abCount = curABDic.Count;
    }

    /// <summary>
    /// Removes every entry that holds the bundle, whichever folder it was read from, so that
    /// bundles of the update folder leave the registry when they are released too.
    /// </summary>
    public void RemoveAB(IBundle bundle)
    {
        RemoveAB(bundle.Name);
        List<string>? keys = null;
        foreach (var pair in curABDic)
            if (ReferenceEquals(pair.Value, bundle)) (keys ??= []).Add(pair.Key);
        if (keys is null) return;
        foreach (string k in keys) curABDic.Remove(k);
        abCount = curABDic.Count;
    }

    /// <summary>Stores or replaces the in-flight record of a path.</summary>
    public void AddABCR(string path, LoadingABCR record) => loadingABCR[path] = record;

    /// <summary>The in-flight record of a path, or null.</summary>
    public LoadingABCR? GetCurABCR(string path) => loadingABCR.GetValueOrDefault(path);

    /// <summary>Clears the reading agent's loading state and forgets the record.</summary>
    public void RemoveABCR(string path)
    {
        if (!loadingABCR.Remove(path, out LoadingABCR? record)) return;
        record.helper.Reset();
    }
}
