using BenchmarkDotNet.Attributes;
using Kiln;

namespace Bench.Kiln;

/// <summary>
/// One frame of 1,000 sample characters' skeletons (seven bones each, no renderers), each playing
/// the looping "run" clip on its own animator at its own phase: the goal is under 1 ms and 0 bytes
/// per frame. The baseline is the same skeletons posed by the model's own clip player, which
/// searches the keys of every channel each frame.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBench
{
    public const int Characters = 1_000;

    Engine engine = null!;

    [Params(false, true)]
    public bool ModelPlayer;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock(), StreamingAssetsPath = Repository.Content });
        var model = (Model)engine.Resources.LoadPackagePath("Resources/Charactor/model/hero.gltf", typeof(Model))!;
        var run = (AnimationClip)engine.Resources.LoadPackagePath("Resources/Charactor/anim/hero_run.clip.json", typeof(AnimationClip))!;
        for (int i = 0; i < Characters; i++)
        {
            SceneObject hero = model.Instantiate();
            // Only the bones: the skinning of a thousand meshes would measure the renderer instead.
            foreach (SkinnedMeshRenderer r in hero.GetComponentsInChildren<SkinnedMeshRenderer>()) EngineObject.DestroyImmediate(r);
            ModelAnimation own = hero.GetComponent<ModelAnimation>()!;
            if (ModelPlayer)
            {
                own.Play("run");
                own.Time = i * 0.001f;
            }
            else
            {
                own.Enabled = false;
                Animator animator = hero.AddComponent<Animator>();
                animator.PlayClip(run);
                animator.Evaluate(i * 0.001f);
            }
        }
        engine.Step(1.0 / 60);
        engine.Step(1.0 / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void Frame() => engine.Step(1.0 / 60);
}
