namespace Kiln;

/// <summary>How the player's window opens: its size, title and the design resolution drawn into it.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Kel";

    /// <summary>The screen size the game draws at; the window scales it in with black bars (letterbox).</summary>
    public int DesignWidth { get; init; } = 1280;

    public int DesignHeight { get; init; } = 720;

    /// <summary>Frames per second the loop is held to; 0 runs unthrottled.</summary>
    public int TargetFps { get; init; } = 60;

    public bool Resizable { get; init; } = true;
}
