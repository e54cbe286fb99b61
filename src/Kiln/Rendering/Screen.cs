namespace Kiln;

/// <summary>The current engine's screen: its size in pixels (the design resolution in the window) and safe area.</summary>
public static class Screen
{
    public static int Width => RenderSystem.Current.ScreenWidth;

    public static int Height => RenderSystem.Current.ScreenHeight;

    /// <summary>The area free of notches, in pixels from the bottom left; the whole screen on the desktop.</summary>
    public static Rect SafeArea => RenderSystem.Current.SafeArea;

    /// <summary>Dots per inch the player reports.</summary>
    public static float Dpi => 96f;

    public static bool FullScreen { get; set; }

    /// <summary>Changes the screen size; the window scales it into itself.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        FullScreen = fullScreen;
        RenderSystem.Current.SetScreenSize(width, height);
    }
}
