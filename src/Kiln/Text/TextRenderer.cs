using System.Numerics;

namespace Kiln;

/// <summary>
/// Draws a text in the world with a dynamic font: one quad per glyph from the font's atlas, lines
/// split at "\n", placed around the object's position by <see cref="Anchor"/>.
/// </summary>
public sealed class TextRenderer : Renderer
{
    Mesh mesh = new() { Name = "Text" };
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
        for (int i = 0; i < lines.Length; i++) widths[i] = LineWidth(lines[i]);
        float blockWidth = widths.Max(), blockHeight = lineHeight * lines.Length;
        Size = new Vector2(blockWidth, blockHeight) * characterSize;
        int column = (int)anchor % 3, row = (int)anchor / 3;
        float top = row switch { 0 => 0, 1 => blockHeight / 2, _ => blockHeight };
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color32>();
        var triangles = new List<int>();
        Color32 c = color;
        for (int i = 0; i < lines.Length; i++)
        {
            float penX = column switch { 0 => 0, 1 => -widths[i] / 2, _ => -widths[i] };
            float baseline = top - ascent - i * lineHeight;
            foreach (int cp in Font.Codepoints(lines[i]))
            {
                if (!font.GetCharacterInfo(cp, out CharacterInfo g, fontSize)) continue;
                if (g.GlyphWidth > 0)
                {
                    int first = vertices.Count;
                    float x0 = penX + g.MinX, x1 = penX + g.MaxX, y0 = baseline + g.MinY, y1 = baseline + g.MaxY;
                    vertices.Add(new Vector3(x0, y0, 0) * characterSize);
                    vertices.Add(new Vector3(x0, y1, 0) * characterSize);
                    vertices.Add(new Vector3(x1, y1, 0) * characterSize);
                    vertices.Add(new Vector3(x1, y0, 0) * characterSize);
                    uvs.Add(new Vector2(g.Uv.XMin, g.Uv.YMin));
                    uvs.Add(new Vector2(g.Uv.XMin, g.Uv.YMax));
                    uvs.Add(new Vector2(g.Uv.XMax, g.Uv.YMax));
                    uvs.Add(new Vector2(g.Uv.XMax, g.Uv.YMin));
                    colors.Add(c); colors.Add(c); colors.Add(c); colors.Add(c);
                    triangles.AddRange([first, first + 1, first + 2, first + 2, first + 3, first]);
                }
                penX += g.Advance;
            }
        }
        mesh.Vertices = [.. vertices];
        mesh.Uv = [.. uvs];
        mesh.Colors32 = [.. colors];
        mesh.Triangles = [.. triangles];
    }

    float LineWidth(string line)
    {
        float w = 0;
        foreach (int cp in Font.Codepoints(line))
            if (font!.GetCharacterInfo(cp, out CharacterInfo g, fontSize)) w += g.Advance;
        return w;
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
