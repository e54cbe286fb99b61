namespace Kiln;

/// <summary>
/// A component on a camera's object that post-processes the camera's picture: it gets what the
/// camera drew (or what the previous hook made) as <c>source</c> and must draw its result into
/// <c>destination</c> (null: the camera's own target, the screen when it has none), usually with
/// <see cref="Graphics.Blit(Texture, RenderTexture?, Material, int)"/>. Hooks run in component order.
/// </summary>
public interface IImageHook
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
