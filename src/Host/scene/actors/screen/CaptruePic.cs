using System.Collections;
using System.Numerics;
using Kel;
using Kiln;
using Widgets;

/// <summary>
/// Saves the part of the screen that a texture widget covers as a JPEG under the writable data
/// folder's "Captrue" and hands the file's path to the scripts.
/// </summary>
public sealed class CaptruePic : Behaviour
{
    internal const string Folder = "/Captrue/";

    /// <summary>The local time the file names are taken from; a test may set its own.</summary>
#pragma warning disable RS0030 // a file stamp: capture files are named by the local wall-clock time
    internal Func<DateTime> Now = () => DateTime.Now;
#pragma warning restore RS0030

    /// <summary>Captures the widget's rectangle at the end of this frame and calls <paramref name="call"/> with the file path.</summary>
    public void CaptrueTexture(TextureWidget? tex, Callback<string>? call) => StartRoutine(CaptureByUI(tex, call));

    /// <summary>The capture as a routine for the caller to run.</summary>
    public IEnumerator CaptureByUI(TextureWidget? tex, Callback<string>? call)
    {
        yield return new WaitForEndOfFrame();
        if (tex is null || !tex)
        {
            Log.Error("CaptruePic: no texture widget to capture.");
            yield break;
        }
        float a = tex.SceneObject.GetComponentInParent<Root>()?.pixelSizeAdjustment ?? 1f;
        string folder = Application.PersistentDataPath + Folder;
        Directory.CreateDirectory(folder);
        string path = FreeName(folder, Now().ToFileTime());
        int w = tex.width, h = tex.height;
        Vector2 panelSize = tex.panel is { } panel && panel ? panel.GetFactPanelSize() : new Vector2(Screen.Width, Screen.Height);
        Rect source = CaptureRect(w, h, a, panelSize, tex.Transform.LocalPosition);
        var image = new Texture2D((int)(w / a), (int)(h / a), TextureFormat.RGB24, false);
        ReadScreen(image, source);
        image.Apply();
        SafeFile.WriteAllBytes(path, image.EncodeToJPG());
        EngineObject.DestroyImmediate(image);
        if (call is null) yield break;
        try { call(path); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>
    /// The screen rectangle of a centred widget of w × h design units at local (lx, ly) from the
    /// panel's centre, with a design units per screen pixel.
    /// </summary>
    internal static Rect CaptureRect(int w, int h, float a, Vector2 panelSize, Vector3 local) =>
        new((panelSize.X * 0.5f + (local.X - w / 2)) / a, (panelSize.Y * 0.5f + (local.Y - h / 2)) / a, w / a, h / a);

    // Two captures within the clock's resolution would get the same number and the second would
    // replace the first: the number moves on until the name is free.
    static string FreeName(string folder, long number)
    {
        string path = folder + number + ".jpg";
        while (File.Exists(path)) path = folder + ++number + ".jpg";
        return path;
    }

    // Only the part of the rectangle that lies on the screen is read; the rest of the image stays black.
    static void ReadScreen(Texture2D image, Rect source)
    {
        int x0 = (int)source.X, y0 = (int)source.Y;
        int left = Math.Max(0, x0), bottom = Math.Max(0, y0);
        int right = Math.Min(Screen.Width, x0 + image.Width), top = Math.Min(Screen.Height, y0 + image.Height);
        if (right <= left || top <= bottom) return;
        RenderTexture? active = RenderTexture.Active;
        RenderTexture.Active = null;
        try { image.ReadPixels(new Rect(left, bottom, right - left, top - bottom), left - x0, bottom - y0); }
        finally { RenderTexture.Active = active; }
    }
}
