namespace Kiln;

/// <summary>
/// Where the engine's mixed sound goes: a device that asks for blocks of interleaved stereo
/// frames. The engine pulls as much as the device wants once per frame.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Frames per second the device plays.</summary>
    int SampleRate { get; }

    /// <summary>How many frames the device can take now (0 when its queue is full).</summary>
    int FramesWanted { get; }

    /// <summary>Hands the device interleaved stereo frames, at most <see cref="FramesWanted"/> of them.</summary>
    void Write(ReadOnlySpan<float> stereo);
}
