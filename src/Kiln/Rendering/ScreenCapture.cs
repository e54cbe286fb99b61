namespace Kiln;

/// <summary>Copies of the current engine's last drawn screen, from whichever backend draws it.</summary>
public static class ScreenCapture
{
    /// <summary>The screen as a new texture at the screen's size, upright (row 0 at the bottom).</summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        RenderSystem render = RenderSystem.Current;
        var texture = new Texture2D(render.ScreenWidth, render.ScreenHeight) { Name = "Screenshot" };
        RenderTexture? active = render.ActiveRenderTexture;
        render.ActiveRenderTexture = null;
        try { texture.ReadPixels(new Rect(0, 0, render.ScreenWidth, render.ScreenHeight), 0, 0); }
        finally { render.ActiveRenderTexture = active; }
        texture.Apply();
        return texture;
    }

    /// <summary>Saves the screen as a PNG file; false (logged) when the file cannot be written.</summary>
    public static bool CaptureScreenshot(string path)
    {
        Texture2D shot = CaptureScreenshotAsTexture();
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, shot.EncodeToPNG());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The screenshot could not be saved to '{path}': {e.Message}");
            return false;
        }
        finally
        {
            EngineObject.DestroyImmediate(shot);
        }
    }
}
