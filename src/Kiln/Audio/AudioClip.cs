namespace Kiln;

/// <summary>
/// A sound held in memory as interleaved float samples (-1..1), decoded once from a WAV, OGG or
/// MP3 file. Sources read it; it never changes after it was made.
/// </summary>
public sealed class AudioClip : EngineObject
{
    readonly float[] samples;

    AudioClip(string name, float[] samples, int channels, int frequency) : base(name)
    {
        this.samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>Channels per frame (1 mono, 2 stereo).</summary>
    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int Frequency { get; }

    /// <summary>The length in frames (one sample per channel each).</summary>
    public int Samples => samples.Length / Channels;

    /// <summary>The length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The interleaved samples, read-only.</summary>
    public ReadOnlySpan<float> Data => samples;

    /// <summary>A clip over the given interleaved samples (copied).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (interleaved.Length % channels != 0) throw new ArgumentException("The samples do not fill whole frames.", nameof(interleaved));
        return new AudioClip(name, interleaved.ToArray(), channels, frequency);
    }

    /// <summary>
    /// Decodes the bytes of a ".wav", ".ogg" or ".mp3" file (the kind taken from
    /// <paramref name="fileName"/>); null (logged) when they are not a sound of that kind.
    /// </summary>
    public static AudioClip? Decode(string fileName, byte[] bytes, string? name = null)
    {
        string kind = Path.GetExtension(fileName).ToLowerInvariant();
        name ??= Path.GetFileNameWithoutExtension(fileName);
        if (kind is not (".wav" or ".ogg" or ".mp3"))
        {
            Log.Error($"Audio clip '{name}': '{kind}' is not a sound file kind (wav, ogg, mp3).");
            return null;
        }
        if (!SoundFileDecoder.TryDecode(kind, bytes, out float[] data, out int channels, out int frequency) || channels is < 1 or > 2)
        {
            Log.Error($"Audio clip '{name}': the {kind[1..]} data could not be decoded.");
            return null;
        }
        return new AudioClip(name, data, channels, frequency);
    }

    protected override EngineObject CloneAsset() => new AudioClip(Name, samples, Channels, Frequency);
}
