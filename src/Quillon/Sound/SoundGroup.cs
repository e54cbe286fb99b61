using Kiln;

namespace Quillon;

/// <summary>A named group of sounds with one volume and one mute switch over all its plays.</summary>
public sealed class SoundGroup
{
    float volume = 1f;
    bool mute;

    internal SoundGroup(string name) => Name = name;

    internal readonly List<SoundPlay> Plays = [];

    public string Name { get; }

    /// <summary>0 to 1; scales every play of the group, the playing ones at once.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            foreach (SoundPlay p in Plays) Apply(p);
        }
    }

    /// <summary>Silences every play of the group; they go on playing unheard.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            foreach (SoundPlay p in Plays) Apply(p);
        }
    }

    /// <summary>How many plays of the group have not ended.</summary>
    public int PlayingCount => Plays.Count;

    /// <summary>The sources of the plays that have not ended, oldest first.</summary>
    public IEnumerable<AudioSource> Sources => Plays.Select(p => p.Source);

    internal void Apply(SoundPlay p)
    {
        if (!p.Source.IsAlive) return;
        p.Source.Volume = p.Volume * volume;
        p.Source.Mute = mute;
    }
}

/// <summary>One play of the sound component.</summary>
internal sealed record SoundPlay(int SerialId, SoundGroup Group, AudioSource Source, float Volume);
