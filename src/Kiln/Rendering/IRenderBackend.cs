namespace Kiln;

/// <summary>Draws the frame's draw lists somewhere: recorded in memory for tests, or on the GPU in the window.</summary>
public interface IRenderBackend
{
    /// <summary>Called before the first camera of a frame.</summary>
    void BeginFrame();

    /// <summary>Draws one camera's list into its target (clearing it first as the list says).</summary>
    void Execute(DrawList list);

    /// <summary>Called after the last camera of a frame.</summary>
    void EndFrame();

    /// <summary>
    /// Reads a block of pixels (from the bottom left) of a render texture, or of the screen when
    /// <paramref name="source"/> is null, into <paramref name="destination"/>, row 0 at the bottom.
    /// </summary>
    void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<Color32> destination);
}
