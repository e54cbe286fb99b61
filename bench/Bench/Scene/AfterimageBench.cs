using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;

namespace Bench.Scene;

/// <summary>
/// One frame of a skinned character of 5,000 and 20,000 vertices walking past a camera (headless),
/// with its afterimage trail on against the same frame with the trail off (the baseline): the
/// trail's cost is a pose bake with material copies every second frame and one draw per live
/// afterimage (about six with the defaults) every frame.
/// </summary>
[MemoryDiagnoser]
public class AfterimageBench
{
    [Params(5_000, 20_000)]
    public int Vertices;

    Engine engine = null!;
    GhostEffect trail = null!;

    void Build(bool on)
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        new SceneObject("Camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 1, -5);
        var hero = new SceneObject("Hero");
        var hip = new SceneObject("Hip");
        hip.Transform.SetParent(hero.Transform, false);
        var knee = new SceneObject("Knee");
        knee.Transform.SetParent(hip.Transform, false);
        knee.Transform.LocalPosition = new Vector3(0, 1, 0);
        SkinnedMeshRenderer body = hero.AddComponent<SkinnedMeshRenderer>();
        body.SharedMesh = Strip(Vertices);
        body.Bones = [hip.Transform, knee.Transform];
        var skin = new Material(Shader.Register("Bench/Skin"));
        skin.SetFloat("_Ghost", 1);
        body.SharedMaterial = skin;
        hero.AddComponent<Walker>().Knee = knee.Transform;
        trail = hero.AddComponent<GhostEffect>();
        trail.openGhoseEffect = on;
        // Long enough for the trail to reach its steady length.
        for (int i = 0; i < 60; i++) engine.Step(1.0 / 60);
    }

    [GlobalSetup(Target = nameof(TrailOff))]
    public void SetupOff() => Build(on: false);

    [GlobalSetup(Target = nameof(TrailOn))]
    public void SetupOn() => Build(on: true);

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(Baseline = true, Description = "character, trail off")]
    public void TrailOff() => engine.Step(1.0 / 60);

    [Benchmark(Description = "character, trail on")]
    public void TrailOn() => engine.Step(1.0 / 60);

    sealed class Walker : Behaviour
    {
        public Transform? Knee;

        protected override void Update()
        {
            Transform.Position += new Vector3(2 * Time.DeltaTime, 0, 0);
            if (Knee is not null) Knee.LocalEulerAngles = new Vector3(0, 0, 30 * MathF.Sin(Time.TimeSinceStartup * 6));
        }
    }

    // A strip two units tall, its lower half on the first bone and its upper half on the second.
    static Mesh Strip(int vertices)
    {
        int rows = vertices / 2;
        var positions = new Vector3[rows * 2];
        var weights = new BoneWeight[rows * 2];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < 2; c++)
            {
                float y = 2f * r / (rows - 1);
                positions[r * 2 + c] = new Vector3(c * 0.3f, y, 0);
                weights[r * 2 + c] = new BoneWeight { BoneIndex0 = y < 1 ? 0 : 1, Weight0 = 1 };
            }
        var triangles = new int[(rows - 1) * 6];
        for (int r = 0; r < rows - 1; r++)
        {
            int a = r * 2, t = r * 6;
            (triangles[t], triangles[t + 1], triangles[t + 2]) = (a, a + 2, a + 1);
            (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (a + 1, a + 2, a + 3);
        }
        Matrix4x4.Invert(Matrix4x4.CreateTranslation(0, 1, 0), out Matrix4x4 kneeBind);
        var mesh = new Mesh { Name = "Strip", Vertices = positions, BoneWeights = weights, BindPoses = [Matrix4x4.Identity, kneeBind] };
        mesh.Triangles = triangles;
        return mesh;
    }
}
