/*
 * Checks textures on the processor side: pixel storage, PNG coding, render textures and their
 * pool, clipping, and reading back what cameras drew. The drawing tests share one path: a camera
 * and a mesh or draw source are set up, t.Frame() records the draw lists, and ReadPixels or a
 * screenshot gives the pixels to compare. CameraOnto and ScreenCamera map one world unit to one
 * pixel with the origin at the bottom left, so coordinates in the scene are also pixel
 * coordinates.
 */
using System.Numerics;
using Kiln;

namespace Kiln.Tests;

public class TextureTests : IDisposable
{
    readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void A_png_round_trip_keeps_every_pixel_and_the_bottom_row_stays_at_the_bottom()
    {
        var tex = new Texture2D(3, 2);
        // Red tells the columns apart (0, 100, 200), green the rows (0, 200), and alpha falls from
        // 255 to 155, so a swapped row, column or channel would show.
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++)
                tex.SetPixel32(x, y, new Color32((byte)(x * 100), (byte)(y * 200), 7, (byte)(255 - x * 50)));
        byte[] png = tex.EncodeToPNG();
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        Texture2D back = Texture2D.FromImageBytes(png)!;
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(tex.GetPixels32(), back.GetPixels32());
        // Row 0 is the bottom: in the file it is the last row.
        StbImageSharp.ImageResult raw = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // Byte 1 is the green of the file's first pixel, from the top row y = 1, hence 200.
        // Skipping one row of 3 pixels at 4 bytes reaches y = 0, whose green is 0.
        Assert.Equal(200, raw.Data[1]);
        Assert.Equal(0, raw.Data[3 * 4 + 1]);
    }

    [Fact]
    public void An_rgb24_texture_is_opaque_and_encodes_without_alpha()
    {
        var tex = new Texture2D(2, 2, TextureFormat.RGB24);
        // The format has no alpha, so the 0.2 is dropped and the pixel reads back as 255.
        tex.SetPixel(0, 0, new Color(1, 0, 0, 0.2f));
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(0, 0));
        Texture2D back = Texture2D.FromImageBytes(tex.EncodeToPNG())!;
        Assert.Equal(new Color32(255, 0, 0, 255), back.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 0, 255), back.GetPixel32(1, 1));
    }

    [Fact]
    public void Bytes_that_are_no_image_give_null_and_leave_a_texture_unchanged()
    {
        using var log = new LogCapture();
        Assert.Null(Texture2D.FromImageBytes([1, 2, 3, 4, 5]));
        var tex = new Texture2D(4, 4);
        // A failed load must not touch the texture: it answers false and the size stays 4 x 4.
        Assert.False(tex.LoadImage("not a png at all"u8.ToArray()));
        Assert.Equal((4, 4), (tex.Width, tex.Height));
        Assert.Contains(log.Messages, m => m.Contains("could not be decoded"));
    }

    [Fact]
    public void Apply_and_reinitialise_raise_the_version_a_backend_uploads_by()
    {
        var tex = new Texture2D(2, 2);
        // Versions are compared only as greater than before, since the size of the step is not
        // part of the rule.
        int v = tex.Version;
        tex.SetPixel(0, 0, Color.Red);
        tex.Apply();
        Assert.True(tex.Version > v);
        v = tex.Version;
        tex.Reinitialize(8, 4);
        Assert.True(tex.Version > v);
        Assert.Equal(32, tex.GetPixels32().Length);
    }

    [Fact]
    public void A_camera_drawing_into_a_render_texture_can_be_read_back()
    {
        var target = new RenderTexture(64, 32);
        CameraOnto(target);
        var quad = new SceneObject("quad");
        quad.AddComponent<MeshFilter>().SharedMesh = new Mesh
        {
            Vertices = [new(0, 0, 0), new(0, 16, 0), new(16, 16, 0), new(16, 0, 0)],
            Triangles = [0, 1, 2, 2, 3, 0],
        };
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Green };
        t.Frame();
        Texture2D read = ReadBack(target, TextureFormat.RGB24);
        Assert.Equal(new Color32(0, 255, 0, 255), read.GetPixel32(4, 4));
        // The quad covers 0 to 16 on both axes. This point lies above it and the next one to its
        // right, so both show the black background.
        Assert.Equal(new Color32(0, 0, 0, 255), read.GetPixel32(4, 28));
        Assert.Equal(new Color32(0, 0, 0, 255), read.GetPixel32(40, 4));
    }

    // An orthographic camera that draws into the whole target at one unit per pixel, origin at the bottom left.
    static void CameraOnto(RenderTexture target)
    {
        var camObject = new SceneObject("cam");
        // Centred on the target, with half its height as the orthographic size: for 64 x 32 the
        // view reaches 16 units up and down from y = 16, which is rows 0 to 32.
        camObject.Transform.Position = new Vector3(target.Width / 2f, target.Height / 2f, -10);
        Camera cam = camObject.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = target.Height / 2f;
        cam.TargetTexture = target;
        cam.BackgroundColor = Color.Black;
    }

    static Texture2D ReadBack(RenderTexture target, TextureFormat format)
    {
        // ReadPixels takes its pixels from the active render texture, or from the screen when
        // there is none. Active is therefore set first and put back to null, so that later reads
        // are not left on this target.
        RenderTexture.Active = target;
        var read = new Texture2D(target.Width, target.Height, format);
        read.ReadPixels(new Rect(0, 0, target.Width, target.Height), 0, 0);
        RenderTexture.Active = null;
        return read;
    }

    /// <summary>
    /// Offers the same call to whichever camera asks, which suits a scene with a single camera.
    /// </summary>
    sealed class OneCall(DrawCall call) : IDrawSource
    {
        public void CollectDrawCalls(Camera camera, DrawList list) => list.Add(call);
    }

    [Fact]
    public void A_clipped_draw_call_draws_only_inside_its_clip_rectangle()
    {
        var target = new RenderTexture(40, 40);
        CameraOnto(target);
        var call = new DrawCall { Clipping = true, ClipRect = new Rect(10, 10, 10, 30), LocalToWorld = Matrix4x4.CreateTranslation(5, 0, 0) };
        // Moved by 5, the quad spans x 5 to 45. The dark points checked below at x 13, x 26 and y
        // 8 all lie inside it, so only the clip rectangle can keep them black.
        call.AddQuad(new Rect(0, 0, 40, 40), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 255));
        RenderSystem.Current.AddDrawSource(new OneCall(call));
        t.Frame();
        Texture2D read = ReadBack(target, TextureFormat.RGBA32);
        // The clip rectangle moves with the draw call: x 15..25, y 10..40.
        Assert.Equal(255, read.GetPixel32(16, 12).R);
        Assert.Equal(255, read.GetPixel32(24, 38).R);
        Assert.Equal(0, read.GetPixel32(13, 20).R);
        Assert.Equal(0, read.GetPixel32(26, 20).R);
        Assert.Equal(0, read.GetPixel32(20, 8).R);
    }

    [Fact]
    public void Temporary_render_textures_are_reused_by_size_and_depth()
    {
        RenderTexture a = RenderTexture.GetTemporary(128, 64, 24);
        RenderTexture.ReleaseTemporary(a);
        // The second release must not put the texture in the pool twice. If it did, both requests
        // below would get the same one, and a and b would share their pixels.
        RenderTexture.ReleaseTemporary(a);
        Assert.Same(a, RenderTexture.GetTemporary(128, 64, 24));
        RenderTexture b = RenderTexture.GetTemporary(128, 64, 24);
        Assert.NotSame(a, b);
        // Same size but another depth: a texture with 24 depth bits does not serve a request for
        // 16.
        Assert.NotSame(a, RenderTexture.GetTemporary(128, 64, 16));
    }

    [Fact]
    public void Releasing_a_render_texture_that_was_not_temporary_is_refused()
    {
        using var log = new LogCapture();
        // Made with new, so the pool does not own it. Releasing it must neither hand it to a later
        // GetTemporary nor pass without a message that names it.
        var own = new RenderTexture(16, 16) { Name = "PlantsShadow" };
        RenderTexture.ReleaseTemporary(own);
        Assert.NotSame(own, RenderTexture.GetTemporary(16, 16));
        Assert.Contains(log.Messages, m => m.Contains("PlantsShadow"));
    }

    [Fact]
    public void A_screenshot_shows_what_the_cameras_drew()
    {
        // Set before the frame, so that the camera's picture and the screenshot both have this
        // size.
        Screen.SetResolution(40, 20, false);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.BackgroundColor = Color.Blue;
        t.Frame();
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal((40, 20), (shot.Width, shot.Height));
        Assert.All(shot.GetPixels32(), p => Assert.Equal(new Color32(0, 0, 255, 255), p));
    }
    /// <summary>
    /// Gives its call to one chosen camera, compared by reference, so the other camera's list stays
    /// without it.
    /// </summary>
    sealed class CallFor(Camera camera, DrawCall call) : IDrawSource
    {
        public void CollectDrawCalls(Camera c, DrawList list)
        {
            if (c == camera) list.Add(call);
        }
    }

    /// <summary>
    /// Standing at (20, 10) with size 10, the camera sees x 0 to 40 and y 0 to 20, which matches
    /// pixels only on the 40 x 20 screen its caller sets. A lower depth draws earlier.
    /// </summary>
    static Camera ScreenCamera(string name, float depth, CameraClearFlags clear)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(20, 10, -10);
        Camera cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 10;
        cam.Depth = depth;
        cam.ClearFlags = clear;
        cam.BackgroundColor = Color.Blue;
        return cam;
    }

    [Fact]
    public void Headless_frames_are_drawn_only_when_read_back_and_show_the_last_frame()
    {
        Screen.SetResolution(40, 20, false);
        Camera under = ScreenCamera("under", 0, CameraClearFlags.SolidColor);
        // Clears depth only, so the colours that "under" left stay visible wherever the quad does
        // not cover them.
        Camera over = ScreenCamera("over", 1, CameraClearFlags.Depth);
        var call = new DrawCall();
        call.AddQuad(new Rect(0, 0, 10, 20), new Rect(0, 0, 1, 1), new Color32(255, 0, 0, 255));
        RenderSystem.Current.AddDrawSource(new CallFor(over, call));
        RecordingBackend recording = RenderSystem.Current.Recording!;
        for (int i = 0; i < 5; i++) t.Frame();
        // Only the lists since the last whole clear wait: the clearing camera's and the overlay's.
        Assert.Equal(2, recording.UndrawnListCount);

        // The overlay's quad moves right for the last frame; the earlier frames are never drawn.
        call.Clear();
        call.AddQuad(new Rect(30, 0, 10, 20), new Rect(0, 0, 1, 1), new Color32(255, 0, 0, 255));
        t.Frame();
        // Taking the screenshot is what makes the waiting lists be drawn, and the count falls to
        // 0.
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal(0, recording.UndrawnListCount);
        // Blue where the quad stood in the first five frames shows that nothing of them was left.
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel32(5, 10));
        Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel32(35, 10));

        // Without a whole clear the overlay draws over what is there, as on a screen never cleared.
        under.Enabled = false;
        call.Clear();
        call.AddQuad(new Rect(0, 0, 10, 20), new Rect(0, 0, 1, 1), new Color32(255, 0, 0, 255));
        t.Frame();
        shot = ScreenCapture.CaptureScreenshotAsTexture();
        // Red here is this frame's quad, red at 35 is the quad of the frame before, and blue at 20
        // remains from the last clear by "under".
        Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel32(5, 10));
        Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel32(35, 10));
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel32(20, 10));
    }
}
