namespace Kiln;

/// <summary>
/// Something outside the renderer components that has geometry to draw (the widget toolkit's
/// panels). Asked once per camera per frame, after the late updates.
/// </summary>
public interface IDrawSource
{
    /// <summary>Adds the draw calls this source has for <paramref name="camera"/>; the list drops those of layers the camera does not draw.</summary>
    void CollectDrawCalls(Camera camera, DrawList list);
}
