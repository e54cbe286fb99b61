using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;
using Widgets;

namespace Bench.Widgets;

/// <summary>
/// A vertical wrap-content list of 12 recycled rows in a 600-high scroll view, scrolled 37 units
/// a frame back and forth through all of its entries. One operation is one frame of scrolling:
/// the move alone (clip offset, wrap pass, re-binding of the rows that wrapped), and the move plus
/// the rest of the engine's frame (panel rebuild, draw lists). The cost should not depend on the
/// number of entries and no frame should allocate. The frame is measured with and without the
/// event system, whose own per-frame work is not the list's.
/// </summary>
[MemoryDiagnoser]
public class WrapContentBench
{
    const int Rows = 12;
    const float Step = 37f;

    [Params(100, 10_000)]
    public int Entries;

    /// <summary>Whether the event system runs in the frame (it reads the pointer every frame).</summary>
    [Params(true, false)]
    public bool Events;

    Engine engine = null!;
    ScrollView view = null!;
    readonly int[] bound = new int[Rows];
    readonly Color[] palette = [Color.White, Color.Red, Color.Green, Color.Blue];
    QuadWidget[] rows = null!;
    float direction = 1f;
    float maxY;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        RenderSystem.Current.SetScreenSize(1280, 720);
        if (RenderSystem.Current.Recording is { } rec) rec.Rasterize = false;
        UiScreen screen = UiScreen.Build();
        screen.Events.Enabled = Events;

        view = screen.VerticalScrollView("Scroll View", new Vector4(0, 0, 400, 600));
        SceneObject viewObject = view.SceneObject;
        var content = new SceneObject("Content");
        content.Transform.SetParent(viewObject.Transform, false);
        content.Transform.LocalPosition = new Vector3(0, 250, 0);
        var material = new Material(Shader.Register("Widgets/Bench")) { Name = "rows" };
        rows = new QuadWidget[Rows];
        for (int i = 0; i < Rows; i++)
        {
            var o = new SceneObject($"Row {i}");
            o.Transform.SetParent(content.Transform, false);
            o.Transform.LocalPosition = new Vector3(0, -i * 100, 0);
            rows[i] = o.AddComponent<QuadWidget>();
            rows[i].material = material;
            rows[i].SetDimensions(400, 96);
        }
        WrapContentBase wrap = content.AddComponent<WrapContentBase>();
        wrap.minIndex = 0;
        wrap.maxIndex = Entries - 1;
        wrap.onInitializeItem = (go, wrapIndex, realIndex) =>
        {
            bound[wrapIndex] = realIndex;
            rows[wrapIndex].color = palette[realIndex & 3];
        };
        maxY = (Entries - 6) * 100f;
        for (int i = 0; i < 10; i++) engine.Step(1.0 / 60);
        // Warm every path once: a full pass down and back up.
        for (int i = 0; i < 2 * (int)(maxY / Step) + 4; i++) MoveOnce();
        engine.Step(1.0 / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    void MoveOnce()
    {
        float y = view.Transform.LocalPosition.Y;
        if (y + Step * direction > maxY || y + Step * direction < 0) direction = -direction;
        view.MoveRelative(new Vector3(0, Step * direction, 0));
    }

    /// <summary>The scroll step alone: clip offset, wrap pass and re-binding.</summary>
    [Benchmark]
    public int ScrollMove()
    {
        MoveOnce();
        return bound[0];
    }

    /// <summary>The scroll step and the engine's whole frame.</summary>
    [Benchmark]
    public int ScrollFrame()
    {
        MoveOnce();
        engine.Step(1.0 / 60);
        return bound[0];
    }
}
