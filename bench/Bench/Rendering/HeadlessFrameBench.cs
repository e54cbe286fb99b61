using BenchmarkDotNet.Attributes;
using Kiln;

namespace Bench.Rendering;

/// <summary>
/// One steady headless frame of the game's first screen (scripts, widgets, draw lists) at
/// 1280x720: as the player runs it, where nothing reads the pixels, against the same frame
/// followed by a one-pixel read-back, which draws the frame on the CPU as every frame once did.
/// </summary>
[MemoryDiagnoser]
public class HeadlessFrameBench
{
    readonly Color32[] pixel = new Color32[1];
    HeadlessGame game = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = new HeadlessGame("frame", Kel.GameStart.GameScene);
        for (int i = 0; i < 30; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => game.Stop();

    [Benchmark]
    public void Frame() => game.Frame();

    [Benchmark(Baseline = true)]
    public Color32 FrameDrawnOnTheCpu()
    {
        Frame();
        RenderSystem.Current.Recording!.ReadPixels(null, 640, 360, 1, 1, pixel);
        return pixel[0];
    }
}
