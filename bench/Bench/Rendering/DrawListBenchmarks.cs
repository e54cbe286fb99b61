/*
 * Setup fills one engine with a camera, renderers that share a single quad mesh, and a draw
 * source, then installs a backend whose only work is counting items. Each measured call makes that
 * engine current and renders one frame, so the time goes to gathering and ordering the list
 * instead of drawing. The engine has to be created first, because the scene objects are
 * constructed without being told which engine they belong to.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;

namespace Bench.Rendering;

/// <summary>
/// One frame's draw-list work for a widget-heavy screen: 1,000 mesh renderers over five queues and
/// 200 submitted draw calls, built, sorted and handed to a backend that draws nothing.
/// </summary>
[MemoryDiagnoser]
public class DrawListBenchmarks
{
    const int RendererCount = 1000;
    const int DrawCallCount = 200;
    Engine engine = null!;
    RenderSystem render = null!;

    /// <summary>
    /// Execute only adds up the item counts, and ReadPixels leaves the destination untouched, so
    /// nothing here can depend on pixels.
    /// </summary>
    sealed class NullBackend : IRenderBackend
    {
        public int Items;
        public void BeginFrame() { }
        public void Execute(DrawList list) => Items += list.Items.Count;
        public void EndFrame() { }
        public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<Color32> destination) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        render = RenderSystem.For(engine);
        render.Backend = new NullBackend();
        new SceneObject("cam").AddComponent<Camera>();
        var mesh = new Mesh
        {
            Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)],
            Triangles = [0, 1, 2, 2, 3, 0],
        };
        // The fixed seed gives every run the same positions, materials and sorting orders, which
        // keeps the sort's input comparable between runs.
        var random = new Random(7);
        var materials = Enumerable.Range(0, 5).Select(i => new Material(Shader.Find("Unlit/Transparent")!) { RenderQueue = 3000 + i }).ToArray();
        for (int i = 0; i < RendererCount; i++)
        {
            var o = new SceneObject("r" + i);
            o.Transform.Position = new Vector3(random.Next(100), random.Next(100), 0);
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = materials[random.Next(materials.Length)];
            r.SortingOrder = random.Next(10);
        }
        var calls = new DrawCall[DrawCallCount];
        for (int i = 0; i < calls.Length; i++)
        {
            // Queues run from 3000 to 3018 in steps of two, twenty calls on each; call 13 gets
            // 3006. Only 3000, 3002 and 3004 are shared with the renderers' materials.
            calls[i] = new DrawCall { RenderQueue = 3000 + 2 * (i % 10) };
            calls[i].AddQuad(new Rect(0, 0, 10, 10), new Rect(0, 0, 1, 1), Color32.White);
        }
        render.AddDrawSource(new FixedPanels(calls));
        render.RenderFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void BuildAndSortOneFrame()
    {
        engine.MakeCurrent();
        render.RenderFrame();
    }
}
