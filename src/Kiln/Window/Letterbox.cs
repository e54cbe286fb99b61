using System.Numerics;

namespace Kiln;

/// <summary>The largest centred rectangle of the design's aspect that fits the window, and the mapping into it.</summary>
public readonly struct Letterbox
{
    public Letterbox(int windowWidth, int windowHeight, int designWidth, int designHeight)
    {
        DesignWidth = designWidth;
        DesignHeight = designHeight;
        Scale = MathF.Min(windowWidth / (float)designWidth, windowHeight / (float)designHeight);
        OffsetX = (windowWidth - designWidth * Scale) / 2f;
        OffsetY = (windowHeight - designHeight * Scale) / 2f;
    }

    public int DesignWidth { get; }

    public int DesignHeight { get; }

    /// <summary>Window pixels per design pixel.</summary>
    public float Scale { get; }

    /// <summary>Left edge of the picture in the window.</summary>
    public float OffsetX { get; }

    /// <summary>Top edge of the picture in the window.</summary>
    public float OffsetY { get; }

    /// <summary>A window point (top-left origin) as a screen point in design pixels from the bottom left.</summary>
    public Vector2 WindowToScreen(Vector2 window) =>
        new((window.X - OffsetX) / Scale, DesignHeight - (window.Y - OffsetY) / Scale);
}
