using Kiln;
using Widgets;

/// <summary>Shows a video playback's picture in a texture widget, from the first frame on.</summary>
public sealed class VideoTextureView : Behaviour
{
    public VideoPlayback? player;

    public TextureWidget? target;

    protected override void LateUpdate()
    {
        if (EngineObject.IsNull(player) || EngineObject.IsNull(target) || player.FrameIndex < 0) return;
        if (!ReferenceEquals(target.mainTexture, player.Texture)) target.mainTexture = player.Texture;
        // The picture changes under the widget every frame; the panel must redraw it.
        target.MarkAsChanged();
    }
}
