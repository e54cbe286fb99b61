/*
 * Measures Panel.UpdateAll over one scene in two states, with the sort behaviours attached to
 * their panels and with them removed. Setup builds the scene once and steps the engine, and both
 * benchmarks then share its panels and sorters. Each benchmark first puts the panels' mContainer
 * into the state it needs, so they can run in either order.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;
using Widgets;

namespace Bench.Ui;

/// <summary>
/// The toolkit's per-frame queue pass with sort behaviours: 20 panels of 10 draw calls each, and 5
/// effect renderers sorted above widgets of every panel (100 in all), against the same pass without them.
/// </summary>
[MemoryDiagnoser]
public class SortBehaviourBench
{
    Engine engine = null!;
    /// <summary>
    /// Flat list in panel order, five entries per panel: sorter s of panel p sits at p * 5 + s, so
    /// panel 3's sorter 2 is at index 17. QueuesWithSorters relies on this order.
    /// </summary>
    readonly List<UISortBehavior> sorters = [];
    readonly List<Panel> panels = [];

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        if (RenderSystem.Current.Recording is { } rec) rec.Rasterize = false;
        var root = new SceneObject("UI Root");
        root.AddComponent<Root>();
        Shader shader = Shader.Register("Bench/SortedEffect", RenderQueues.Transparent, ["_CloseAreaLimit"]);
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)], Triangles = [0, 1, 2] };
        for (int p = 0; p < 20; p++)
        {
            var po = new SceneObject("panel" + p);
            po.Transform.SetParent(root.Transform, false);
            var panel = po.AddComponent<Panel>();
            panel.depth = p;
            panels.Add(panel);
            var widgets = new List<Widget>();
            for (int w = 0; w < 10; w++)
            {
                var wo = new SceneObject("w" + w);
                wo.Transform.SetParent(po.Transform, false);
                var q = wo.AddComponent<QuadWidget>();
                q.material = new Material(Shader.Find("Unlit/Transparent")!);
                q.depth = w;
                widgets.Add(q);
            }
            for (int s = 0; s < 5; s++)
            {
                var so = new SceneObject("fx" + s);
                so.Transform.SetParent(po.Transform, false);
                so.AddComponent<MeshFilter>().SharedMesh = mesh;
                var r = so.AddComponent<MeshRenderer>();
                r.SharedMaterial = new Material(shader);
                var sorter = so.AddComponent<UISortBehavior>();
                sorter.SetPanel(panel, r, s);
                // Targets every second widget, at depths 0, 2, 4, 6 and 8, so the effects are
                // spread through the panel's ten widgets.
                sorter.TargetWidget = widgets[s * 2];
                sorters.Add(sorter);
            }
        }
        engine.Step(1.0 / 60);
        engine.Step(1.0 / 60);
    }

    [Benchmark(Baseline = true)]
    public void QueuesWithoutSorters()
    {
        foreach (Panel p in panels) p.mContainer.Clear();
        Panel.UpdateAll();
    }

    [Benchmark]
    public void QueuesWithSorters()
    {
        for (int i = 0; i < panels.Count; i++)
        {
            Panel p = panels[i];
            // Refills only a panel that was emptied, so repeated calls add no duplicates and later
            // ones pay just for this check.
            if (p.mContainer.Count == 0)
                for (int s = 0; s < 5; s++) p.AddUISort(sorters[i * 5 + s]);
        }
        Panel.UpdateAll();
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
