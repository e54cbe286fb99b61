using Raylib_cs;

namespace Kiln;

/// <summary>
/// The machine's sound device through the window library: one stereo float stream that the
/// engine's mixer fills a block at a time, whenever the device has played one.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    const int Rate = 48000;
    // About 21 ms a block; the device holds two, so the mixer stays a block or two ahead.
    const int BlockFrames = 1024;

    readonly AudioStream stream;
    bool disposed;

    RaylibAudioOutput(AudioStream stream) => this.stream = stream;

    /// <summary>Opens the default sound device; null when the machine has none (nothing is logged here).</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
        AudioStream s = Raylib.LoadAudioStream(Rate, 32, 2);
        if (!Raylib.IsAudioStreamValid(s))
        {
            Raylib.CloseAudioDevice();
            return null;
        }
        Raylib.PlayAudioStream(s);
        return new RaylibAudioOutput(s);
    }

    public int SampleRate => Rate;

    public int FramesWanted => !disposed && Raylib.IsAudioStreamProcessed(stream) ? BlockFrames : 0;

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (disposed) return;
        fixed (float* p = stereo) Raylib.UpdateAudioStream(stream, p, stereo.Length / 2);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
