using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;

namespace Bench.Scene;

/// <summary>
/// One frame's colour pass of a grass patch of 2,000 tufts (tile position, shadow rectangle and the
/// tint read from a 16 x 16 noise texture per tuft, each into the tuft's renderer), headless. Goal:
/// under 1 ms and no allocation per frame. Baseline: the same pass without a noise texture (the
/// tint is then the first colour; no pixel is read).
/// </summary>
[MemoryDiagnoser]
public class GrassColourPassBench
{
    const int Tufts = 2_000;

    Engine engine = null!;
    InstanceGrassLod noisy = null!;
    InstanceGrassLod plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        var noise = new Texture2D(16, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++) noise.SetPixel32(x, y, new Color32((byte)(x * 16), (byte)(y * 16), 0, 255));
        noise.Apply();
        noisy = Patch(noise);
        plain = Patch(null);
        noisy.ColourPass();
        plain.ColourPass();
    }

    static InstanceGrassLod Patch(Texture2D? noise)
    {
        var root = new SceneObject("patch");
        var material = new Material(Shader.Find("Unlit/Color")!);
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2] };
        for (int i = 0; i < Tufts; i++)
        {
            var tuft = new SceneObject("tuft");
            tuft.Transform.SetParent(root.Transform, false);
            tuft.Transform.LocalPosition = new Vector3(i % 50 * 0.4f, 0, i / 50 * 0.4f);
            tuft.AddComponent<MeshFilter>().SharedMesh = mesh;
            tuft.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        var grass = root.AddComponent<InstanceGrassLod>();
        grass.noiseTex = noise;
        grass.randomColor1 = new Color(0.2f, 0.4f, 0.1f, 1);
        grass.randomColor2 = new Color(0.6f, 0.9f, 0.2f, 1);
        grass.terrainTile = new SceneObject("tile");
        grass.shadowTex = new Texture2D(4, 4);
        grass.Enabled = false;
        grass.Enabled = true;
        return grass;
    }

    [Benchmark(Baseline = true, Description = "2,000 tufts, no noise")]
    public void WithoutNoise() => plain.ColourPass();

    [Benchmark(Description = "2,000 tufts tinted from the noise")]
    public void WithNoise() => noisy.ColourPass();

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
