/*
 * Setup creates a root object with a panel and a one-sprite atlas that last for the whole run.
 * Each measured call hangs a container of sprites under that root, runs a toolkit pass, destroys
 * the container and runs a second pass. The passes are called directly, so no engine frame is part
 * of the time.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using Kiln;
using Widgets;

namespace Bench.Scaling;

/// <summary>
/// Filling a panel with N sprites (one toolkit pass batches them) and clearing it again by
/// destroying their container: the time should grow with N, not with N squared.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 7, invocationCount: 1)]
public class PanelBuildBench
{
    Engine engine = null!;
    SceneObject root = null!;
    Panel panel = null!;
    Atlas atlas = null!;

    [Params(1_000, 4_000, 16_000)]
    public int Sprites { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        RenderSystem.Current.Recording!.Rasterize = false;
        root = new SceneObject("UI Root");
        root.AddComponent<Root>();
        panel = root.AddComponent<Panel>();
        atlas = new SceneObject("Atlas", null).AddComponent<Atlas>();
        // The name has to match the spriteName set on each sprite in BuildAndClear.
        atlas.AddSprite(new SpriteData { name = "cell", width = 32, height = 32 });
        atlas.spriteMaterial = new Material(Shader.Find("Unlit/Transparent")!) { MainTexture = new Texture2D(64, 64) };
        engine.Step(1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public int BuildAndClear()
    {
        engine.MakeCurrent();
        var container = new SceneObject("container");
        container.Transform.SetParent(root.Transform, false);
        for (int i = 0; i < Sprites; i++)
        {
            var o = new SceneObject("s");
            o.Transform.SetParent(container.Transform, false);
            // The grid has 100 columns at a spacing of 12, so the 10x10 sprites never overlap;
            // sprite 250 sits at (600, 24).
            o.Transform.LocalPosition = new Vector3(i % 100 * 12, i / 100 * 12, 0);
            Sprite s = o.AddComponent<Sprite>();
            s.atlas = atlas;
            s.spriteName = "cell";
            s.SetDimensions(10, 10);
            // Neighbouring sprites get different depths, so creation order is not depth order,
            // while all of them share one atlas material.
            s.depth = i % 5;
        }
        Panel.UpdateAll();
        // The count is read before the container is destroyed, while the panel still holds the
        // calls for the sprites.
        int calls = panel.drawCallList.Count;
        EngineObject.DestroyImmediate(container);
        // This pass lets the panel deal with the removal inside the measured call, so the cost of
        // clearing is not carried into the next one.
        Panel.UpdateAll();
        return calls;
    }
}
