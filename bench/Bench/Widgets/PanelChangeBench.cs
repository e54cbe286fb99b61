using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;
using Widgets;

namespace Bench.Widgets;

/// <summary>
/// The toolkit's pass over one panel of N sprites of one atlas: unchanged (the baseline), after one
/// sprite's colour changed, after the panel itself moved, and after a scroll step (the panel moved
/// and its clip region moved back). Each should stay within twice the unchanged pass at every size.
/// Soft-clipped, the panel's faded edges are drawn per pixel, so no vertex changes for them.
/// </summary>
[MemoryDiagnoser]
public class PanelChangeBench
{
    Engine engine = null!;
    Panel panel = null!;
    Sprite changing = null!;
    bool flip;

    [Params(200, 2_000, 20_000)]
    public int Sprites { get; set; }

    [Params(false, true)]
    public bool SoftClipped { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        RenderSystem.Current.Recording!.Rasterize = false;
        var rootObject = new SceneObject("UI Root");
        rootObject.AddComponent<Root>();
        var panelObject = new SceneObject("Panel");
        panelObject.Transform.SetParent(rootObject.Transform, false);
        panel = panelObject.AddComponent<Panel>();
        if (SoftClipped)
        {
            panel.clipping = Clipping.SoftClip;
            panel.baseClipRegion = new Vector4(600, 600, 1000, 1000);
            panel.clipSoftness = new Vector2(16, 16);
        }
        Atlas atlas = new SceneObject("Atlas", null).AddComponent<Atlas>();
        atlas.AddSprite(new SpriteData { name = "cell", width = 32, height = 32, borderLeft = 4, borderRight = 4, borderTop = 4, borderBottom = 4 });
        atlas.spriteMaterial = new Material(Shader.Find("Unlit/Transparent")!) { MainTexture = new Texture2D(64, 64) };
        for (int i = 0; i < Sprites; i++)
        {
            var o = new SceneObject("s");
            o.Transform.SetParent(panelObject.Transform, false);
            o.Transform.LocalPosition = new Vector3(i % 100 * 12, i / 100 * 12, 0);
            Sprite s = o.AddComponent<Sprite>();
            s.atlas = atlas;
            s.spriteName = "cell";
            s.type = i % 4 == 0 ? SpriteType.Sliced : SpriteType.Simple;
            s.SetDimensions(10, 10);
            s.depth = i % 5;
            if (i == Sprites / 2) changing = s;
        }
        engine.Step(1 / 60.0);
        engine.Step(1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(Baseline = true)]
    public int Unchanged()
    {
        Panel.UpdateAll();
        return panel.drawCallList.Count;
    }

    [Benchmark]
    public int OneColourChanged()
    {
        flip = !flip;
        changing.color = flip ? Color.Red : Color.White;
        Panel.UpdateAll();
        return panel.drawCallList.Count;
    }

    /// <summary>
    /// One step of a scrolling list: the panel moves and its clip offset moves back by as much, so
    /// on a soft-clipped panel the faded edges move over the sprites.
    /// </summary>
    [Benchmark]
    public int ScrollStep()
    {
        flip = !flip;
        float y = flip ? 3 : 0;
        panel.Transform.LocalPosition = new Vector3(0, y, 0);
        panel.clipOffset = new Vector2(0, -y);
        Panel.UpdateAll();
        return panel.drawCallList.Count;
    }

    [Benchmark]
    public int PanelMoved()
    {
        flip = !flip;
        panel.Transform.LocalPosition = new Vector3(0, flip ? 1 : 0, 0);
        Panel.UpdateAll();
        return panel.drawCallList.Count;
    }
}
