using System.Numerics;

namespace Kiln;

/// <summary>
/// Draws a text in the world with a dynamic font: one quad per glyph from the font's atlas, lines
/// split at "\n", placed around the object's position by <see cref="Anchor"/>.
/// </summary>
public sealed class TextRenderer : Renderer
{
    Mesh mesh = new() { Name = "Text" };
    readonly TextGeometry geometry = new();
    string text = "";
    Font? font;
    int fontSize = 32;
    Color color = Color.White;
    TextAnchor anchor = TextAnchor.UpperLeft;
    float characterSize = 1f;
    bool dirty = true;
    Font? subscribed;

    public string Text
    {
        get => text;
        set { if (text != value) { text = value ?? ""; dirty = true; } }
    }

    public Font? Font
    {
        get => font;
        set { if (font != value) { font = value; dirty = true; } }
    }

    /// <summary>Em size in font pixels.</summary>
    public int FontSize
    {
        get => fontSize;
        set { if (fontSize != value) { fontSize = Math.Max(1, value); dirty = true; } }
    }

    public Color Color
    {
        get => color;
        set { if (color != value) { color = value; dirty = true; } }
    }

    public TextAnchor Anchor
    {
        get => anchor;
        set { if (anchor != value) { anchor = value; dirty = true; } }
    }

    /// <summary>World units per font pixel (1 with a pixel-sized orthographic camera draws the text at its pixel size).</summary>
    public float CharacterSize
    {
        get => characterSize;
        set { if (characterSize != value) { characterSize = value; dirty = true; } }
    }

    /// <summary>The size of the laid-out text in world units (before the object's scale).</summary>
    public Vector2 Size { get; private set; }

    public override Bounds Bounds => mesh.VertexCount > 0 ? mesh.Bounds.Transformed(DrawMatrix) : new Bounds(Transform.Position, default);

    protected internal override Mesh? DrawMesh => mesh;

    protected override void Awake()
    {
        if (SharedMaterial is null && Shader.Find("Text/Default") is { } shader)
            SharedMaterial = new Material(shader) { Name = "Text" };
    }

    protected internal override void PrepareDraw()
    {
        if (subscribed != font)
        {
            if (subscribed is not null) subscribed.TextureRebuilt -= OnAtlasRebuilt;
            subscribed = font;
            if (font is not null) font.TextureRebuilt += OnAtlasRebuilt;
        }
        if (!dirty) return;
        dirty = false;
        Rebuild();
        // Rebuilding may itself have grown the atlas, which marks the text dirty again: its new places are in already.
        dirty = false;
    }

    void OnAtlasRebuilt(Font _) => dirty = true;

    void Rebuild()
    {
        mesh.Clear();
        Size = Vector2.Zero;
        if (font is null || text.Length == 0) return;
        font.RequestCharactersInTexture(text, fontSize);
        if (SharedMaterial is { } m && m.MainTexture != font.Texture) m.MainTexture = font.Texture;
        string[] lines = text.Split('\n');
        int lineHeight = font.GetLineHeight(fontSize), ascent = font.GetAscent(fontSize);
        var widths = new float[lines.Length];
        for (int i = 0; i < lines.Length; i++) widths[i] = TextGeometry.LineWidth(font, lines[i], fontSize);
        float blockWidth = widths.Max(), blockHeight = lineHeight * lines.Length;
        Size = new Vector2(blockWidth, blockHeight) * characterSize;
        int column = (int)anchor % 3, row = (int)anchor / 3;
        float top = row switch { 0 => 0, 1 => blockHeight / 2, _ => blockHeight };
        geometry.Clear();
        for (int i = 0; i < lines.Length; i++)
        {
            float penX = column switch { 0 => 0, 1 => -widths[i] / 2, _ => -widths[i] };
            geometry.AddLine(font, lines[i], fontSize, penX, top - ascent - i * lineHeight, color, characterSize);
        }
        geometry.CopyTo(mesh);
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        mesh = new Mesh { Name = "Text" };
        subscribed = null;
        dirty = true;
        if (SharedMaterial is { } m) SharedMaterial = new Material(m);
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null) subscribed.TextureRebuilt -= OnAtlasRebuilt;
        subscribed = null;
    }
}
