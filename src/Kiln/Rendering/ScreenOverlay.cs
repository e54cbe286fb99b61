using System.Numerics;

namespace Kiln;

/// <summary>
/// What is drawn over the whole picture after every camera: each frame the registered drawers add
/// texts placed in screen pixels from the top left, and the overlay draws them onto the screen,
/// blended over the picture without depth and cut to their areas, in a list labelled "Overlay" with
/// one draw call per text. Nothing is kept from one frame to the next.
/// </summary>
public sealed class ScreenOverlay
{
    readonly List<IOverlayDrawer> drawers = [];
    readonly List<(Rect Area, string Text, Font Font, int Size, Color32 Colour)> labels = [];
    readonly List<DrawCall> calls = [];
    readonly TextGeometry geometry = new();
    readonly DrawList list = new();

    internal ScreenOverlay() { }

    /// <summary>The overlay of the current engine's screen.</summary>
    public static ScreenOverlay Current => RenderSystem.Current.Overlay;

    public IReadOnlyList<IOverlayDrawer> Drawers => drawers;

    public void Add(IOverlayDrawer drawer)
    {
        if (!drawers.Contains(drawer)) drawers.Add(drawer);
    }

    public void Remove(IOverlayDrawer drawer) => drawers.Remove(drawer);

    /// <summary>
    /// Adds a text for this frame: left-aligned, its first line's top at the top of
    /// <paramref name="area"/> (screen pixels, y down from the top left), lines split at "\n", and
    /// cut at the area's edges.
    /// </summary>
    public void Label(Rect area, string? text, Font? font, int fontSize, Color colour)
    {
        if (string.IsNullOrEmpty(text) || font is null || !font) return;
        labels.Add((area, text, font, Math.Max(1, fontSize), colour));
    }

    internal void Draw(RenderSystem system)
    {
        labels.Clear();
        for (int i = 0; i < drawers.Count; i++)
        {
            IOverlayDrawer d = drawers[i];
            if (d is Behaviour { IsActiveAndEnabled: false }) continue;
            try { d.DrawOverlay(this); }
            catch (Exception e) { Log.Exception(e); }
        }
        if (labels.Count == 0) return;
        // Every text is in the atlas before any is laid out: a later request may rebuild the atlas
        // and move the glyphs of an earlier one.
        foreach (var l in labels) l.Font.RequestCharactersInTexture(l.Text, l.Size);
        float w = system.ScreenWidth, h = system.ScreenHeight;
        list.BeginOverlay("Overlay", system.ScreenWidth, system.ScreenHeight);
        for (int n = 0; n < labels.Count; n++)
        {
            var (area, text, font, size, colour) = labels[n];
            geometry.Clear();
            int lineHeight = font.GetLineHeight(size), ascent = font.GetAscent(size);
            string[] lines = text.Split('\n');
            for (int i = 0; i < lines.Length; i++) geometry.AddLine(font, lines[i], size, 0, -ascent - i * lineHeight, colour);
            // Font pixels (y up from the area's top left) to the screen's -1..1, y up.
            geometry.Transform(p => new Vector3((area.X + p.X) / w * 2 - 1, 1 - (area.Y - p.Y) / h * 2, 0));
            if (n == calls.Count) calls.Add(new DrawCall { Name = "Overlay", Clipping = true });
            DrawCall call = calls[n];
            geometry.CopyTo(call);
            call.Texture = font.Texture;
            // A label shows only what fits its area.
            call.ClipRect = new Rect(area.X / w * 2 - 1, 1 - area.YMax / h * 2, area.Width / w * 2, area.Height / h * 2);
            list.Add(call);
        }
        system.Backend.Execute(list);
    }
}
