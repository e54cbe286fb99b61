namespace Kiln;

/// <summary>
/// Samples that arrive while they play (a video's sound): a bounded queue of interleaved frames
/// that one thread writes and the mixer reads. A source on a feed plays silence while the queue
/// is empty and stops once the writer has finished and everything was played.
/// </summary>
public sealed class AudioFeed
{
    readonly object gate = new();
    readonly float[] ring;
    int head, count;
    bool completed;

    public AudioFeed(int channels, int frequency, int capacityFrames)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0 || capacityFrames <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        Channels = channels;
        Frequency = frequency;
        ring = new float[capacityFrames * channels];
    }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Frames waiting to be played.</summary>
    public int QueuedFrames { get { lock (gate) return count / Channels; } }

    /// <summary>Frames that fit now.</summary>
    public int FreeFrames { get { lock (gate) return (ring.Length - count) / Channels; } }

    /// <summary>The writer will add nothing more.</summary>
    public bool IsCompleted { get { lock (gate) return completed; } }

    /// <summary>True when the writer finished and every frame was read.</summary>
    public bool IsDrained { get { lock (gate) return completed && count == 0; } }

    /// <summary>Adds as many whole frames as fit; answers how many samples were taken.</summary>
    public int Write(ReadOnlySpan<float> interleaved)
    {
        lock (gate)
        {
            int n = Math.Min(interleaved.Length, ring.Length - count);
            n -= n % Channels;
            for (int i = 0; i < n; i++) ring[(head + count + i) % ring.Length] = interleaved[i];
            count += n;
            return n;
        }
    }

    /// <summary>The writer is done; what is queued still plays.</summary>
    public void Complete()
    {
        lock (gate) completed = true;
    }

    /// <summary>Drops what is queued and opens the feed for a new writer.</summary>
    public void Reset()
    {
        lock (gate)
        {
            head = count = 0;
            completed = false;
        }
    }

    /// <summary>Takes up to <paramref name="frames"/> frames into <paramref name="into"/>; answers the frames taken.</summary>
    internal int Read(Span<float> into, int frames)
    {
        lock (gate)
        {
            int n = Math.Min(frames * Channels, count);
            for (int i = 0; i < n; i++) into[i] = ring[(head + i) % ring.Length];
            head = (head + n) % ring.Length;
            count -= n;
            return n / Channels;
        }
    }
}
