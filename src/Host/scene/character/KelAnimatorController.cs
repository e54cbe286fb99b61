using Kel;
using Kiln;

/// <summary>
/// Plays a character's clips by name. Models carry no animations: each clip lives in its own holder
/// at <see cref="AN_URL"/> + model + "_" + clip + ".prefab", loaded through the resource front end
/// and kept in a cache. A clip that cannot be loaded falls back to "idle", at most twice in a row.
/// </summary>
public class KelAnimatorController : Behaviour
{
    public const string AN_URL = "Assets/Resources/Charactor/prefab/An/";

    /// <summary>The character's model name, empty until <see cref="Init"/>.</summary>
    public string ModelName = "";
    public Animator? Animator;
    /// <summary>The clip cache, keyed by model name + "_" + clip.</summary>
    public Dictionary<string, AnimationClipComponent> clipDic = [];
    /// <summary>Fallbacks to "idle" in a row after failed loads; every successful play resets it.</summary>
    public int count;
    /// <summary>The layer that plays the clips on the animator.</summary>
    public AnimationLayer? velmora;

    protected override void Awake()
    {
        if (EngineObject.IsNull(Animator)) Init();
    }

    public void Init()
    {
        ModelName = LuaDefine.GetObjName(SceneObject.Name);
        velmora = SceneObject.GetOrAddComponent<AnimationLayer>();
        Animator = velmora.Animator;
        Animator.Enabled = true;
    }

    /// <summary>Loads the named clips across frames (every one, cached or not); the callback runs when the whole group is done.</summary>
    public void Load(Callback? callback, string[]? anNames)
    {
        if (EngineObject.IsNull(Animator)) Init();
        if (ResourceManager.Instance is not { } front || anNames is null) return;
        // The group load takes paths as they are; the holders are asked for by the bundle path that
        // the synchronous loads arrive at too, so both kinds of load find the same holder.
        string[] paths = [.. anNames.Select(n => ResourceManager.GetBundlePath(HolderPath(n)))];
        // A controller destroyed before its group ends neither stores nor reports anything.
        front.LoadAssetsGroup(asset =>
        {
            if (IsAlive && asset is SceneObject o && o.GetComponent<AnimationClipComponent>() is { } holder) clipDic[o.Name] = holder;
        }, () =>
        {
            if (IsAlive) callback?.Invoke();
        }, null, paths);
    }

    /// <summary>Loads the named clips now; a name that does not load is skipped.</summary>
    public void Load(string[]? anNames)
    {
        if (anNames is null) return;
        foreach (string name in anNames)
        {
            if (EngineObject.IsNull(Animator)) Init();
            if (LoadHolder(HolderPath(name)) is { } holder) clipDic[holder.SceneObject.Name] = holder;
        }
    }

    /// <summary>
    /// Plays the clip at once, loading its holder first when it is not cached; the callback (may be
    /// none) runs when the clip ends. A clip that does not load logs its path and plays "idle" instead,
    /// without the callback.
    /// </summary>
    public void Play(string clipName, Callback? callback)
    {
        if (EngineObject.IsNull(Animator)) Init();
        string key = ModelName + "_" + clipName;
        if (!clipDic.TryGetValue(key, out AnimationClipComponent? holder) || EngineObject.IsNull(holder))
        {
            string path = AN_URL + key + ".prefab";
            holder = LoadHolder(path);
            if (holder is null)
            {
                Log.Error(path);
                if (count <= 1)
                {
                    count++;
                    Play("idle", null);
                }
                return;
            }
            count = 0;
            clipDic[key] = holder;
        }
        count = 0;
        if (velmora?.Play(holder.Clip) is not { } state) return;
        // The end comes from the layer; a controller destroyed meanwhile no longer reports it.
        state.OnEnd = () =>
        {
            if (IsAlive) callback?.Invoke();
        };
    }

    /// <summary>Sets the playing layer's update mode (the animator's mode codes); nothing without a layer.</summary>
    public void SetUpdateMode(int updateMode)
    {
        if (GetComponent<AnimationLayer>() is { } layer) layer.UpdateMode = (AnimatorUpdateMode)updateMode;
    }

    /// <summary>Sets what the playing layer does when its object is disabled (the layer's action codes); nothing without a layer.</summary>
    public void SetAnimtorActionOnDis(int action)
    {
        if (GetComponent<AnimationLayer>() is { } layer) layer.ActionOnDisable = (DisableAction)action;
    }

    /// <summary>Unloads every cached holder that still exists and empties the cache.</summary>
    public void Destory()
    {
        foreach (AnimationClipComponent holder in clipDic.Values)
            if (!EngineObject.IsNull(holder)) ResourceManager.Instance?.UnloadAsset(holder.SceneObject);
        clipDic.Clear();
    }

    /// <summary>The cache itself.</summary>
    public Dictionary<string, AnimationClipComponent> GetAnimClips() => clipDic;

    string HolderPath(string clip) => AN_URL + ModelName + "_" + clip + ".prefab";

    static AnimationClipComponent? LoadHolder(string path)
    {
        if (GameEntry.Resource is null || ResourceManager.Instance is not { } front) return null;
        return front.LoadAsset<SceneObject>(path, true)?.GetComponent<AnimationClipComponent>();
    }
}
