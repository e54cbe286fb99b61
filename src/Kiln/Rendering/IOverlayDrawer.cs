namespace Kiln;

/// <summary>Draws on the screen overlay every frame, after every camera (developer read-outs).</summary>
public interface IOverlayDrawer
{
    /// <summary>Adds this frame's texts; a behaviour that is not active and enabled is skipped.</summary>
    void DrawOverlay(ScreenOverlay overlay);
}
