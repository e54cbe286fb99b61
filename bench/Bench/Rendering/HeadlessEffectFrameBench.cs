using BenchmarkDotNet.Attributes;
using Kiln;

namespace Bench.Rendering;

/// <summary>
/// One steady headless frame of the main city at 1280x720 once its full-screen effect is on (the
/// camera draws into a texture that the effect copies onto the screen), where nothing reads the
/// pixels back, against the same frame with every list drawn on the CPU as it comes.
/// </summary>
[MemoryDiagnoser]
public class HeadlessEffectFrameBench
{
    HeadlessGame game = null!;
    RecordingBackend recording = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = new HeadlessGame("city", "main_city");
        recording = RenderSystem.Current.Recording!;
        for (int i = 0; i < 90; i++) game.Frame();
        bool effect = false;
        foreach (DrawList list in recording.LastFrame) effect |= list.Target is not null;
        if (!effect) throw new InvalidOperationException("The city's full-screen effect is not on.");
    }

    [GlobalCleanup]
    public void Cleanup() => game.Stop();

    [Benchmark]
    public void Frame()
    {
        recording.DrawsAtOnce = false;
        game.Frame();
    }

    [Benchmark(Baseline = true)]
    public void FrameDrawnAsItComes()
    {
        recording.DrawsAtOnce = true;
        game.Frame();
    }
}
