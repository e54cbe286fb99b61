using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;
using Widgets;

namespace Bench.Widgets;

/// <summary>
/// One panel of 2,000 sprites of one atlas: a full rebuild (every widget refilled and re-batched),
/// a toolkit frame where nothing changed, and a whole engine frame (component updates, the
/// toolkit's pass and the headless draw list) where nothing changed.
/// </summary>
[MemoryDiagnoser]
public class PanelBenchmarks
{
    const int Count = 2000;
    Engine engine = null!;
    Panel panel = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        RenderSystem.Current.Recording!.Rasterize = false;
        UiScreen screen = UiScreen.Build();
        panel = screen.Panel!;
        SceneObject rootObject = screen.Root.SceneObject;

        var texture = new Texture2D(64, 64);
        Atlas atlas = new SceneObject("Atlas", null).AddComponent<Atlas>();
        atlas.AddSprite(new SpriteData { name = "cell", width = 32, height = 32, borderLeft = 4, borderRight = 4, borderTop = 4, borderBottom = 4 });
        atlas.spriteMaterial = new Material(Shader.Find("Unlit/Transparent")!) { MainTexture = texture };
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject($"w{i}");
            o.Transform.SetParent(rootObject.Transform, false);
            o.Transform.LocalPosition = new Vector3(i % 50 * 24 - 600, i / 50 * 16 - 320, 0);
            Sprite s = o.AddComponent<Sprite>();
            s.atlas = atlas;
            s.spriteName = "cell";
            s.type = i % 4 == 0 ? SpriteType.Sliced : SpriteType.Simple;
            s.SetDimensions(22, 14);
            s.depth = i % 7;
        }
        engine.Step(1 / 60.0);
        engine.Step(1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public int FullRebuild()
    {
        panel.MarkAllChanged();
        Panel.UpdateAll();
        return panel.drawCallList.Count;
    }

    [Benchmark]
    public int UnchangedToolkitFrame()
    {
        Panel.UpdateAll();
        return panel.drawCallList.Count;
    }

    [Benchmark]
    public void UnchangedEngineFrame() => engine.Step(1 / 60.0);
}
