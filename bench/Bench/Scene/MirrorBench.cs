using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;

namespace Bench.Scene;

/// <summary>
/// One headless frame of a 1920 x 1080 perspective camera over 400 reflected cubes, with the planar
/// mirror at `Frequency` 1 and 2 and `m_TextureScale` 2 and 4, against the same frame without the
/// mirror (the baseline). Headless, so this is the CPU side only: the mirror camera's culling and
/// draw list, and the hand-over; the GPU's fill at 1/scale² of the pixels is not in it.
/// </summary>
[MemoryDiagnoser]
public class MirrorBench
{
    [Params(1, 2)]
    public int Frequency;

    [Params(2, 4)]
    public int TextureScale;

    Engine engine = null!;

    void Build(bool mirror)
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        RenderSystem.Current.SetScreenSize(1920, 1080);
        // Lists only: the CPU rasteriser would otherwise draw every list once a texture is a target.
        RenderSystem.Current.Recording!.Rasterize = false;
        Shader reflected = Shader.Register("Bench/Reflected", tags: new Dictionary<string, string> { ["MirrorReflect"] = "On" });
        Shader.Register("Hidden/MirrorReflectionShader", tags: new Dictionary<string, string> { ["MirrorReflect"] = "On" });
        var cube = new Mesh
        {
            Vertices = [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 1, -0.5f), new(-0.5f, 1, -0.5f)],
            Triangles = [0, 1, 2, 2, 3, 0],
        };
        var material = new Material(reflected);
        for (int i = 0; i < 400; i++)
        {
            var o = new SceneObject("Prop " + i);
            o.Transform.Position = new Vector3(i % 20 - 10, 0, i / 20);
            o.AddComponent<MeshFilter>().SharedMesh = cube;
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        var floor = new SceneObject("Floor");
        floor.AddComponent<MeshFilter>().SharedMesh = cube;
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Register("Bench/Floor", properties: ["_ReflectionTex"]));
        var eye = new SceneObject("Camera");
        eye.Transform.Position = new Vector3(0, 3, -8);
        eye.AddComponent<Camera>();
        if (mirror)
        {
            CameraReflection reflection = eye.AddComponent<CameraReflection>();
            reflection.Frequency = Frequency;
            reflection.m_TextureScale = TextureScale;
            reflection.m_ReflectLayers = 1;
            reflection.reflPlane = [floor];
        }
        for (int i = 0; i < 10; i++) engine.Step(1.0 / 60);
    }

    [GlobalSetup(Target = nameof(NoMirror))]
    public void SetupPlain() => Build(mirror: false);

    [GlobalSetup(Target = nameof(WithMirror))]
    public void SetupMirror() => Build(mirror: true);

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(Baseline = true, Description = "camera without the mirror")]
    public void NoMirror() => engine.Step(1.0 / 60);

    [Benchmark(Description = "camera with the mirror")]
    public void WithMirror() => engine.Step(1.0 / 60);
}
