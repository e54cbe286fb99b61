/*
 * Setup builds one strip mesh that all models share and gives each model its own chain of four
 * bones. Frame then turns every bone and calls Skin on each renderer directly, without stepping
 * the engine, so rendering and other per-frame work stay out of the time. Setup also runs one
 * Frame, which keeps first-use work out of the measurement.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;

namespace Bench.Rendering;

/// <summary>
/// CPU skinning of one frame: N models of 2,000 vertices, each vertex on two of four bones, the
/// bones turned between frames. The time per model should stay the same as N grows.
/// </summary>
[MemoryDiagnoser]
public class SkinningBench
{
    const int Vertices = 2_000;
    Engine engine = null!;
    SkinnedMeshRenderer[] renderers = [];
    Transform[] bones = [];
    float angle;

    [Params(25, 50, 100)]
    public int Models { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        var positions = new Vector3[Vertices];
        var weights = new BoneWeight[Vertices];
        for (int i = 0; i < Vertices; i++)
        {
            // Vertices come in left and right pairs climbing the strip: vertex 5 is at (0.2,
            // 0.008), and the last pair is at height 3.996, so the strip spans the four one-unit
            // bone segments.
            positions[i] = new Vector3(i % 2 * 0.2f, i / 2 * 0.004f, 0);
            // Vertices 0 to 499 get bone 0, 500 to 999 bone 1, and so on. The second index is
            // capped at 3, so the top quarter names bone 3 twice and its weights still add up to
            // 1.
            int b = Math.Min(3, i * 4 / Vertices);
            weights[i] = new BoneWeight { BoneIndex0 = b, BoneIndex1 = Math.Min(3, b + 1), Weight0 = 0.7f, Weight1 = 0.3f };
        }
        // Two rows of vertices make one quad, so 1,000 rows give 999 quads and 5,994 indices; quad
        // 0 is the triangles 0, 1, 3 and 0, 3, 2.
        var triangles = new int[(Vertices / 2 - 1) * 6];
        for (int q = 0, t = 0; q < Vertices / 2 - 1; q++, t += 6)
            (triangles[t], triangles[t + 1], triangles[t + 2], triangles[t + 3], triangles[t + 4], triangles[t + 5]) =
                (q * 2, q * 2 + 1, q * 2 + 3, q * 2, q * 2 + 3, q * 2 + 2);
        var mesh = new Mesh { Name = "strip", Vertices = positions, BoneWeights = weights, Triangles = triangles };
        mesh.RecalculateNormals();
        // Bone b rests at height b, as the unit offsets in the chain below add up, so its bind
        // pose moves the mesh down by b. Changing one without the other would deform the strip at
        // rest.
        mesh.BindPoses = [.. Enumerable.Range(0, 4).Select(b => Matrix4x4.CreateTranslation(0, -b, 0))];
        renderers = new SkinnedMeshRenderer[Models];
        var allBones = new List<Transform>();
        for (int m = 0; m < Models; m++)
        {
            var o = new SceneObject("model" + m);
            Transform[] chain = new Transform[4];
            Transform parent = o.Transform;
            for (int b = 0; b < 4; b++)
            {
                chain[b] = new SceneObject("bone" + b).Transform;
                chain[b].SetParent(parent, false);
                chain[b].LocalPosition = b == 0 ? Vector3.Zero : Vector3.UnitY;
                parent = chain[b];
            }
            allBones.AddRange(chain);
            SkinnedMeshRenderer r = o.AddComponent<SkinnedMeshRenderer>();
            r.SharedMesh = mesh;
            r.Bones = chain;
            renderers[m] = r;
        }
        bones = [.. allBones];
        Frame();
    }

    [Benchmark]
    public void Frame()
    {
        angle += 0.01f;
        // The sine keeps each turn within 0.3 radians either way however many frames run. The
        // turns are local, so they add up along the chain, to at most 1.2 radians at the last
        // bone.
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(angle) * 0.3f);
        foreach (Transform b in bones) b.LocalRotation = turn;
        foreach (SkinnedMeshRenderer r in renderers) r.Skin();
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
