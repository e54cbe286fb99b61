using System.Numerics;

namespace Kiln;

/// <summary>
/// Glyph quads of laid-out text lines from a font's atlas, gathered for one mesh: shared by the
/// world-space text renderer and the screen overlay.
/// </summary>
internal sealed class TextGeometry
{
    readonly List<Vector3> vertices = [];
    readonly List<Vector2> uvs = [];
    readonly List<Color32> colours = [];
    readonly List<int> triangles = [];

    public int VertexCount => vertices.Count;

    public void Clear()
    {
        vertices.Clear();
        uvs.Clear();
        colours.Clear();
        triangles.Clear();
    }

    /// <summary>The width of a line at a size, in font pixels.</summary>
    public static float LineWidth(Font font, string line, int size)
    {
        float w = 0;
        foreach (int cp in Font.Codepoints(line))
            if (font.GetCharacterInfo(cp, out CharacterInfo g, size)) w += g.Advance;
        return w;
    }

    /// <summary>
    /// Adds one line's quads from the pen at (<paramref name="penX"/>, <paramref name="baseline"/>)
    /// in font pixels, y up, every point scaled by <paramref name="scale"/>. The characters must be
    /// in the atlas already.
    /// </summary>
    public void AddLine(Font font, string line, int size, float penX, float baseline, Color32 colour, float scale = 1)
    {
        foreach (int cp in Font.Codepoints(line))
        {
            if (!font.GetCharacterInfo(cp, out CharacterInfo g, size)) continue;
            if (g.GlyphWidth > 0)
            {
                int first = vertices.Count;
                float x0 = penX + g.MinX, x1 = penX + g.MaxX, y0 = baseline + g.MinY, y1 = baseline + g.MaxY;
                vertices.Add(new Vector3(x0, y0, 0) * scale);
                vertices.Add(new Vector3(x0, y1, 0) * scale);
                vertices.Add(new Vector3(x1, y1, 0) * scale);
                vertices.Add(new Vector3(x1, y0, 0) * scale);
                uvs.Add(new Vector2(g.Uv.XMin, g.Uv.YMin));
                uvs.Add(new Vector2(g.Uv.XMin, g.Uv.YMax));
                uvs.Add(new Vector2(g.Uv.XMax, g.Uv.YMax));
                uvs.Add(new Vector2(g.Uv.XMax, g.Uv.YMin));
                colours.Add(colour); colours.Add(colour); colours.Add(colour); colours.Add(colour);
                triangles.AddRange([first, first + 1, first + 2, first + 2, first + 3, first]);
            }
            penX += g.Advance;
        }
    }

    /// <summary>Moves every point through <paramref name="place"/>.</summary>
    public void Transform(Func<Vector3, Vector3> place)
    {
        for (int i = 0; i < vertices.Count; i++) vertices[i] = place(vertices[i]);
    }

    public void CopyTo(Mesh mesh)
    {
        mesh.Clear();
        mesh.Vertices = [.. vertices];
        mesh.Uv = [.. uvs];
        mesh.Colors32 = [.. colours];
        mesh.Triangles = [.. triangles];
    }

    public void CopyTo(DrawCall call)
    {
        call.Clear();
        call.Vertices.AddRange(vertices);
        call.Uvs.AddRange(uvs);
        call.Colors.AddRange(colours);
        call.Triangles.AddRange(triangles);
    }
}
