/*
 * Setup opens a window and prepares the same quad layout twice: as draw calls for the render
 * system and as rectangles for direct Raylib calls. Backend and Raw each draw their version and
 * then wait for the GPU. The window must be open before any Raylib texture or target is loaded and
 * must outlive them, which fixes the order in both Setup and Cleanup.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Kiln;
using Raylib_cs;
using DrawCall = Kiln.DrawCall;
using KilnTexture = Kiln.Texture2D;

namespace Bench.Rendering;

/// <summary>
/// 20,000 textured 8x8 quads per frame, as the widget toolkit submits them (20 draw calls of 1,000
/// quads on one texture), drawn through the window backend (draw list built, GPU executed), against
/// raw window-library drawing of the same quads into a target of the same size. Needs a display:
/// run under xvfb-run. Both wait for the GPU (glFinish) so the frame's work is counted whole.
/// </summary>
[MemoryDiagnoser]
public class WindowQuadsBench
{
    const int Quads = 20_000;
    const int PerCall = 1_000;
    const int Width = 1280;
    const int Height = 720;

    Engine engine = null!;
    WindowHost window = null!;
    RenderSystem render = null!;
    KilnTexture texture = null!;
    Raylib_cs.Texture2D rawTexture;
    RenderTexture2D rawTarget;
    Rectangle[] rects = [];

    /// <summary>
    /// Blocks until the GL commands issued so far have completed; without it a benchmark would
    /// mostly time the queueing of commands.
    /// </summary>
    [DllImport("libGL.so.1")]
    static extern void glFinish();

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        window = WindowHost.Open(engine, new WindowOptions { Width = Width, Height = Height, DesignWidth = Width, DesignHeight = Height, TargetFps = 0 })
            ?? throw new InvalidOperationException("no display: run the window benchmarks under xvfb-run");
        render = RenderSystem.For(engine);
        var camera = new SceneObject("camera").AddComponent<Camera>();
        // Centred at (640, 360) with a half-height of 360, the camera covers x from 0 to 1280 and
        // y from 0 to 720, so one world unit is one pixel and the quads keep their 8x8 size.
        camera.Transform.Position = new Vector3(Width / 2f, Height / 2f, -10);
        camera.Orthographic = true;
        camera.OrthographicSize = Height / 2f;
        texture = new KilnTexture(16, 16) { Name = "quad" };
        var px = new Color32[256];
        // The red value wraps at 256, so pixel 37 gets 3, not 259.
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i * 7), (byte)(255 - i), 128, 255);
        texture.SetPixels32(px);
        texture.Apply();
        var calls = new DrawCall[Quads / PerCall];
        rects = new Rectangle[Quads];
        for (int c = 0; c < calls.Length; c++)
        {
            calls[c] = new DrawCall { Name = "panel" + c, Texture = texture, SortingOrder = c };
            for (int q = 0; q < PerCall; q++)
            {
                int i = c * PerCall + q;
                // A row holds 160 quads and the screen 90 rows, evaluated left to right in
                // integers: quad 161 lands at (8, 8). Quad 14,400 wraps back to (0, 0), so the
                // last 5,600 quads overlap the first 35 rows. Both benchmarks therefore carry the
                // same overdraw.
                float x = i * 8 % Width, y = i * 8 / Width * 8 % Height;
                calls[c].AddQuad(new Rect(x, y, 8, 8), new Rect(0, 0, 1, 1), Color32.White);
                rects[i] = new Rectangle(x, y, 8, 8);
            }
        }
        render.AddDrawSource(new FixedPanels(calls));
        rawTarget = Raylib.LoadRenderTexture(Width, Height);
        Raylib_cs.Image image = Raylib.GenImageColor(16, 16, new Raylib_cs.Color(200, 100, 50, 255));
        rawTexture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Running both once here leaves first-use work, such as uploads, outside the measured
        // calls.
        Backend();
        Raw();
    }

    [Benchmark(Baseline = true, Description = "raw window library, 20,000 quads")]
    public void Raw()
    {
        Raylib.BeginTextureMode(rawTarget);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        // This covers the whole 16x16 texture, matching the 0 to 1 texture coordinates given to
        // AddQuad.
        var source = new Rectangle(0, 0, 16, 16);
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        for (int i = 0; i < rects.Length; i++) Raylib.DrawTexturePro(rawTexture, source, rects[i], Vector2.Zero, 0, white);
        Raylib.EndTextureMode();
        glFinish();
    }

    [Benchmark(Description = "window backend, 20,000 quads")]
    public void Backend()
    {
        render.RenderFrame();
        glFinish();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Raylib's unload calls need the window's GL context, so they come before the window is
        // disposed.
        Raylib.UnloadTexture(rawTexture);
        Raylib.UnloadRenderTexture(rawTarget);
        window.Dispose();
        engine.Dispose();
    }
}
