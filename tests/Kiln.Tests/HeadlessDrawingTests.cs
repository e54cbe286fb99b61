using System.Numerics;
using Kiln;

namespace Kiln.Tests;

/// <summary>Frames drawn on a read-back show the same pixels as frames drawn when they come.</summary>
public class HeadlessDrawingTests
{
    // Tints what it is given and copies it on through a second texture, as a full-screen effect does.
    sealed class TintHook : Behaviour, IImageHook
    {
        public Material Tint = null!;

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            RenderTexture middle = RenderTexture.GetTemporary(source.Width, source.Height);
            Graphics.Blit(source, middle, Tint);
            Graphics.Blit(middle, destination);
            RenderTexture.ReleaseTemporary(middle);
        }
    }

    sealed class CallsFor(Camera camera, params DrawCall[] calls) : IDrawSource
    {
        public void CollectDrawCalls(Camera c, DrawList list)
        {
            if (c != camera) return;
            foreach (DrawCall call in calls) list.Add(call);
        }
    }

    static Camera OrthoCamera(string name, float depth, CameraClearFlags clear, Color background, float x, float y, float size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, y, -10);
        Camera cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = size;
        cam.Depth = depth;
        cam.ClearFlags = clear;
        cam.BackgroundColor = background;
        return cam;
    }

    static DrawCall Quad(Texture? texture = null) => new() { Texture = texture };

    static void Place(DrawCall call, Rect area, Color32 colour)
    {
        call.Clear();
        call.AddQuad(area, new Rect(0, 0, 1, 1), colour);
    }

    static Color32[] Read(RenderTexture? source, int width, int height)
    {
        var pixels = new Color32[width * height];
        RenderSystem.Current.Recording!.ReadPixels(source, 0, 0, width, height, pixels);
        return pixels;
    }

    // A camera drawing into a texture that the screen samples, a camera whose picture goes through
    // an effect, a camera blending over it without a clear; the texture is freed twice on the way.
    static (List<Color32[]> Reads, List<int> Waiting) Run(bool drawsAtOnce)
    {
        using var t = new TestEngine();
        Screen.SetResolution(64, 32, false);
        RecordingBackend recording = RenderSystem.Current.Recording!;
        recording.DrawsAtOnce = drawsAtOnce;
        var picture = new RenderTexture(16, 16) { Name = "picture" };
        Camera into = OrthoCamera("into", -1, CameraClearFlags.SolidColor, new Color(1, 0, 0, 1), 8, 8, 8);
        into.TargetTexture = picture;
        Camera main = OrthoCamera("main", 0, CameraClearFlags.SolidColor, new Color(0, 0, 1, 1), 32, 16, 16);
        main.SceneObject.AddComponent<TintHook>().Tint = new Material(Shader.Find("Unlit/Transparent")!) { Color = new Color(1, 0.5f, 1, 1) };
        Camera over = OrthoCamera("over", 1, CameraClearFlags.Depth, Color.Black, 32, 16, 16);
        DrawCall mover = Quad(), sampled = Quad(picture), runner = Quad(), veil = Quad();
        RenderSystem.Current.AddDrawSource(new CallsFor(into, mover));
        RenderSystem.Current.AddDrawSource(new CallsFor(main, sampled, runner));
        RenderSystem.Current.AddDrawSource(new CallsFor(over, veil));
        Place(sampled, new Rect(2, 2, 24, 24), new Color32(255, 255, 255, 255));
        Place(veil, new Rect(40, 0, 20, 32), new Color32(255, 255, 0, 128));
        var reads = new List<Color32[]>();
        var waiting = new List<int>();
        for (int frame = 1; frame <= 20; frame++)
        {
            if (into.Enabled) Place(mover, new Rect(frame % 12, 4, 4, 8), new Color32(0, 255, 0, 255));
            Place(runner, new Rect(frame * 2 % 60, 20, 6, 6), new Color32(255, 255, 255, 200));
            t.Frame();
            if (frame == 5) picture.Release();
            // Drawn no more, the picture's last frame goes on being sampled until it is freed.
            if (frame == 10) into.Enabled = false;
            if (frame == 12) picture.Release();
            if (frame is 2 or 5 or 6 or 9 or 12)
            {
                reads.Add(Read(picture, 16, 16));
                reads.Add(Read(null, 64, 32));
            }
            if (frame is 3 or 8) waiting.Add(recording.UndrawnListCount);
        }
        reads.Add(Read(null, 64, 32));
        reads.Add(Read(picture, 16, 16));
        return (reads, waiting);
    }

    [Fact]
    public void Render_textures_and_effects_drawn_on_a_read_back_match_drawing_every_list_as_it_comes()
    {
        (List<Color32[]> eager, _) = Run(drawsAtOnce: true);
        (List<Color32[]> lazy, List<int> waiting) = Run(drawsAtOnce: false);
        Assert.Equal(eager.Count, lazy.Count);
        for (int i = 0; i < eager.Count; i++) Assert.True(eager[i].SequenceEqual(lazy[i]), $"read {i}: " + string.Join(" ", Enumerable.Range(0, eager[i].Length).Where(k => !eager[i][k].Equals(lazy[i][k])).Take(5).Select(k => $"{k}:{eager[i][k]}/{lazy[i][k]}")));
        // The picture is not all one colour: the scene really drew.
        Assert.True(eager[^3].Distinct().Count() > 3);
        // What waits is one frame's lists, however many frames go by unread.
        Assert.Equal(waiting[0], waiting[1]);
        Assert.InRange(waiting[0], 1, 8);
    }
}
