using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kel;
using Kiln;
using Widgets;

namespace Bench.Ui;

/// <summary>
/// One frame of scrolling under momentum for each of the host's virtualised lists (the line list,
/// the variable-height list and the item ring) in a 400 x 600 scroll view, with 100 and with
/// 100,000 entries. The view glides back and forth over the same band of the content (units 1,000
/// to 15,000) in both cases, kept moving by renewing its momentum, so the two differ only in the
/// number of entries: the frame should cost the same and allocate nothing. The binding callback
/// tints the item by its entry.
/// </summary>
[MemoryDiagnoser]
public class ListScrollBench
{
    public enum Kind { LineList, VariableHeight, ItemRing }

    [Params(Kind.LineList, Kind.VariableHeight, Kind.ItemRing)]
    public Kind List;

    [Params(100, 100_000)]
    public int Entries;

    const float Low = 1_000, High = 15_000, Speed = 2_400;

    Engine engine = null!;
    ScrollView view = null!;
    readonly Color[] palette = [Color.White, Color.Red, Color.Green, Color.Blue];
    int lastBound;
    float direction = 1f;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        RenderSystem.Current.SetScreenSize(1280, 720);
        if (RenderSystem.Current.Recording is { } rec) rec.Rasterize = false;
        UiScreen screen = UiScreen.Build();
        screen.Events.Enabled = false;
        view = screen.VerticalScrollView("Scroll View", new Vector4(0, 0, 400, 600));
        SceneObject viewObject = view.SceneObject;
        view.dampenStrength = 0.5f;
        var content = new SceneObject("List");
        content.Transform.SetParent(viewObject.Transform, false);
        content.Transform.LocalPosition = new Vector3(-200, 300, 0);

        var material = new Material(Shader.Register("Widgets/Bench")) { Name = "items" };
        var template = new SceneObject("Item");
        template.Transform.SetParent(screen.Root.Transform, false);
        var w = template.AddComponent<QuadWidget>();
        w.material = material;
        w.pivot = Pivot.TopLeft;
        w.SetDimensions(400, 200);
        template.SetActive(false);

        void Tint(SceneObject go, int i)
        {
            lastBound = i;
            go.GetComponent<Widget>()!.color = palette[i & 3];
        }
        // The small list repeats its entries' heights so that both lists span the band.
        int entries = Entries;
        switch (List)
        {
            case Kind.LineList:
            {
                var list = content.AddComponent<KelSuperScrollListWrapper>();
                list.Grid.arrangement = SuperScrollListWrapper.Arrangement.Vertical;
                list.SetRefreshCallback(Tint);
                list.SpawnNewList(template, entries, 0);
                break;
            }
            case Kind.VariableHeight:
            {
                var list = content.AddComponent<SuperTableListWrapper>();
                list.itemLineSize = 12;
                list.SetRefreshCalCallback((go, i) => -(160 + (i & 3) * 30));
                list.SetRefreshCallback(Tint);
                list.SpawnNewList(template, entries, 0);
                break;
            }
            default:
            {
                var ring = content.AddComponent<SuperScrollTableWrapper>();
                ring.maxItemCount = 10;
                ring.SetRefreshCallback(Tint);
                ring.SpawnNewList(template, entries, 0);
                break;
            }
        }
        view.MoveRelative(new Vector3(0, Low, 0));
        for (int i = 0; i < 600; i++) ScrollFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    /// <summary>One engine frame with the view gliding on its momentum.</summary>
    [Benchmark]
    public int ScrollFrame()
    {
        float y = view.Transform.LocalPosition.Y;
        if (y > High) direction = -1f;
        else if (y < Low) direction = 1f;
        Vector3 m = view.currentMomentum;
        if (MathF.Abs(m.Y) < Speed / 2 || MathF.Sign(m.Y) != MathF.Sign(direction)) view.currentMomentum = new Vector3(0, direction * Speed, 0);
        engine.Step(1.0 / 60);
        return lastBound;
    }
}
