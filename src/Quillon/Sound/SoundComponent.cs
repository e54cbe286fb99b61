using Kiln;

namespace Quillon;

/// <summary>
/// The sound component: plays sound assets by name in named sound groups, each with its own
/// volume and mute. Every play has a serial id for stopping, pausing and asking after it. The
/// groups "Default" and "SOUND_GROUP" are there from the start.
/// </summary>
public sealed class SoundComponent : QuillonComponent
{
    /// <summary>The group a play goes to when it names none.</summary>
    public const string DefaultGroupName = "Default";

    /// <summary>The group of the toolkit's and the scripts' effect sounds.</summary>
    public const string EffectGroupName = "SOUND_GROUP";

    readonly List<SoundGroup> groups = [];
    readonly Dictionary<int, SoundPlay> plays = [];
    readonly List<int> ended = [];
    int serial;

    /// <summary>Plays instead of the component when set (a test's recorder); the component then only counts.</summary>
    public Action<string, string, object?>? Player { get; set; }

    /// <summary>How an asset name becomes a clip; by default the resource component's synchronous load.</summary>
    public Func<string, AudioClip?>? ClipLoader { get; set; }

    protected override void Awake()
    {
        base.Awake();
        AddSoundGroup(DefaultGroupName);
        AddSoundGroup(EffectGroupName);
    }

    /// <summary>Adds a group (or answers the one of that name).</summary>
    public SoundGroup AddSoundGroup(string soundGroupName)
    {
        if (GetSoundGroup(soundGroupName) is { } known) return known;
        var g = new SoundGroup(soundGroupName);
        groups.Add(g);
        return g;
    }

    public bool HasSoundGroup(string soundGroupName) => GetSoundGroup(soundGroupName) is not null;

    public SoundGroup? GetSoundGroup(string soundGroupName) => groups.Find(g => g.Name == soundGroupName);

    public IReadOnlyList<SoundGroup> GetAllSoundGroups() => groups;

    /// <summary>Plays a sound asset in a sound group; answers the play's serial id, 0 when nothing plays.</summary>
    public int PlaySound(string soundAssetName, string soundGroupName = DefaultGroupName, object? userData = null) =>
        PlaySound(soundAssetName, soundGroupName, SoundParams.Plain, userData);

    /// <summary>Plays a sound asset in a sound group with a volume, pitch, loop and place; answers its serial id, 0 when nothing plays.</summary>
    public int PlaySound(string soundAssetName, string soundGroupName, SoundParams playParams, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(playParams);
        if (Player is { } replacement)
        {
            replacement(soundAssetName, soundGroupName, userData);
            return ++serial;
        }
        if (GetSoundGroup(soundGroupName) is not { } group)
        {
            Log.Error($"Sound '{soundAssetName}': there is no sound group '{soundGroupName}'.");
            return 0;
        }
        AudioClip? clip = string.IsNullOrEmpty(soundAssetName) ? null : (ClipLoader ?? LoadClip)(soundAssetName);
        if (clip is null)
        {
            Log.Error($"Sound '{soundAssetName}' could not be loaded.");
            return 0;
        }
        int id = ++serial;
        var holder = new SceneObject("Sound " + id);
        holder.Transform.SetParent(Transform, false);
        holder.Transform.Position = playParams.Position;
        AudioSource source = holder.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = playParams.Loop;
        source.Pitch = playParams.Pitch;
        source.SpatialBlend = playParams.SpatialBlend;
        source.MinDistance = playParams.MinDistance;
        source.MaxDistance = playParams.MaxDistance;
        var play = new SoundPlay(id, group, source, playParams.Volume);
        group.Plays.Add(play);
        group.Apply(play);
        plays[id] = play;
        source.Play();
        return id;
    }

    /// <summary>Stops a play; false when no play has that id (any more).</summary>
    public bool StopSound(int serialId)
    {
        if (!plays.Remove(serialId, out SoundPlay? play)) return false;
        End(play);
        return true;
    }

    public void StopAllSounds()
    {
        foreach (SoundPlay play in plays.Values) End(play);
        plays.Clear();
    }

    public bool PauseSound(int serialId)
    {
        if (!plays.TryGetValue(serialId, out SoundPlay? play)) return false;
        play.Source.Pause();
        return true;
    }

    public bool ResumeSound(int serialId)
    {
        if (!plays.TryGetValue(serialId, out SoundPlay? play)) return false;
        play.Source.UnPause();
        return true;
    }

    /// <summary>Whether the play of that id is playing (not paused, not ended).</summary>
    public bool IsPlayingSound(int serialId) => plays.TryGetValue(serialId, out SoundPlay? p) && p.Source.IsPlaying;

    /// <summary>The source of a play, for callers that move or change it while it plays; null when it ended.</summary>
    public AudioSource? GetSoundSource(int serialId) => plays.GetValueOrDefault(serialId)?.Source;

    // Plays end when their clip ran out; their holders go in the same frame.
    protected override void Update()
    {
        foreach ((int id, SoundPlay play) in plays)
            if (!play.Source.IsAlive || (!play.Source.IsPlaying && !play.Source.IsPaused)) ended.Add(id);
        foreach (int id in ended)
        {
            End(plays[id]);
            plays.Remove(id);
        }
        ended.Clear();
    }

    protected override void OnDestroy()
    {
        StopAllSounds();
        base.OnDestroy();
    }

    static void End(SoundPlay play)
    {
        play.Group.Plays.Remove(play);
        if (!play.Source.IsAlive) return;
        play.Source.Stop();
        EngineObject.Destroy(play.Source.SceneObject);
    }

    static AudioClip? LoadClip(string assetName) =>
        QuillonEntry.GetComponent<ResourceComponent>()?.LoadAssetSync(assetName) as AudioClip;
}
