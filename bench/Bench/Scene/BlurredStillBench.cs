using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Kiln;

namespace Bench.Scene;

/// <summary>
/// The blurred still's four passes over a 1280 x 720 picture (at half size, as `DownResolution` 2
/// gives), against one plain full-screen copy of the same picture, both through the window backend
/// with the sample content's shaders. Needs a display: run under xvfb-run. Both wait for the GPU
/// (glFinish), so each counts its whole work.
/// </summary>
[MemoryDiagnoser]
public class BlurredStillBench
{
    const int Width = 1280;
    const int Height = 720;

    Engine engine = null!;
    WindowHost window = null!;
    RenderTexture source = null!;
    RenderTexture destination = null!;
    Material blur = null!;

    [DllImport("libGL.so.1")]
    static extern void glFinish();

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        engine.Package = new PackageFiles(Repository.Content);
        window = WindowHost.Open(engine, new WindowOptions { Width = Width, Height = Height, DesignWidth = Width, DesignHeight = Height, TargetFps = 0 })
            ?? throw new InvalidOperationException("no display: run the window benchmarks under xvfb-run");
        blur = new Material(Shader.Find("Kel/BlurredStill") ?? throw new InvalidOperationException("the sample content has no Kel/BlurredStill"));
        var picture = new Texture2D(Width, Height);
        var px = new Color32[Width * Height];
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i % Width), (byte)(i / Width % 256), (byte)(i * 7), 255);
        picture.SetPixels32(px);
        picture.Apply();
        source = new RenderTexture(Width, Height);
        destination = new RenderTexture(Width, Height);
        Graphics.Blit(picture, source);
        Copy();
        FourPasses();
    }

    [Benchmark(Baseline = true, Description = "plain full-screen copy, 1280x720")]
    public void Copy()
    {
        Graphics.Blit(source, destination);
        glFinish();
    }

    [Benchmark(Description = "four-pass blur, 1280x720 at half size")]
    public void FourPasses()
    {
        KelBlur.Blur(source, blur, destination, 2);
        glFinish();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        window.Dispose();
        engine.Dispose();
    }
}
