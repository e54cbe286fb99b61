using System.Numerics;

namespace Kiln;

/// <summary>
/// Batched geometry that a layer above the engine (the widget toolkit) submits through an
/// <see cref="IDrawSource"/>: textured, coloured triangles with a render queue, ordered among the
/// renderers by that queue. The owner keeps and refills it; the lists keep their capacity.
/// </summary>
public sealed class DrawCall
{
    public string Name { get; set; } = "DrawCall";

    /// <summary>Shader and properties; null draws with the texture and the vertex colours only.</summary>
    public Material? Material { get; set; }

    /// <summary>The texture sampled; when null the material's main texture (or white) is.</summary>
    public Texture? Texture { get; set; }

    public int RenderQueue { get; set; } = RenderQueues.Transparent;

    /// <summary>Order among items of the same queue; higher draws later.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The layer cameras filter by.</summary>
    public int Layer { get; set; }

    /// <summary>Placement of the vertices in the world.</summary>
    public Matrix4x4 LocalToWorld { get; set; } = Matrix4x4.Identity;

    public List<Vector3> Vertices { get; } = [];

    public List<Vector2> Uvs { get; } = [];

    /// <summary>One colour per vertex; missing entries draw white.</summary>
    public List<Color32> Colors { get; } = [];

    /// <summary>Three vertex indices per triangle.</summary>
    public List<int> Triangles { get; } = [];

    /// <summary>When set, only what lies inside <see cref="ClipRect"/> (in the x/y plane of the draw call's own space) is drawn.</summary>
    public bool Clipping { get; set; }

    public Rect ClipRect { get; set; }

    /// <summary>
    /// Width of the fade inside <see cref="ClipRect"/> on each axis (zero: none): alpha falls linearly
    /// to nothing at the rectangle's sides. Applied per pixel, so moving the rectangle moves no vertex.
    /// </summary>
    public Vector2 ClipSoftness { get; set; }

    /// <summary>The fade at a point of the draw call's own space: 1 inside the softness, 0 at and beyond the clip rectangle's sides.</summary>
    public static float SoftFade(Rect clip, Vector2 softness, float x, float y)
    {
        float fx = softness.X > 0 ? Math.Clamp(Math.Min(x - clip.XMin, clip.XMax - x) / softness.X, 0f, 1f) : 1f;
        float fy = softness.Y > 0 ? Math.Clamp(Math.Min(y - clip.YMin, clip.YMax - y) / softness.Y, 0f, 1f) : 1f;
        return fx * fy;
    }

    public int TriangleCount => Triangles.Count / 3;

    /// <summary>Empties the geometry, keeping the capacity.</summary>
    public void Clear()
    {
        Vertices.Clear();
        Uvs.Clear();
        Colors.Clear();
        Triangles.Clear();
    }

    /// <summary>Adds a quad from its corners in order bottom left, top left, top right, bottom right.</summary>
    public void AddQuad(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, Rect uv, Color32 color)
    {
        int first = Vertices.Count;
        Vertices.Add(bottomLeft);
        Vertices.Add(topLeft);
        Vertices.Add(topRight);
        Vertices.Add(bottomRight);
        Uvs.Add(new Vector2(uv.XMin, uv.YMin));
        Uvs.Add(new Vector2(uv.XMin, uv.YMax));
        Uvs.Add(new Vector2(uv.XMax, uv.YMax));
        Uvs.Add(new Vector2(uv.XMax, uv.YMin));
        for (int i = 0; i < 4; i++) Colors.Add(color);
        Triangles.Add(first);
        Triangles.Add(first + 1);
        Triangles.Add(first + 2);
        Triangles.Add(first + 2);
        Triangles.Add(first + 3);
        Triangles.Add(first);
    }

    /// <summary>Adds an axis-aligned quad in the x/y plane.</summary>
    public void AddQuad(Rect area, Rect uv, Color32 color, float z = 0) =>
        AddQuad(new Vector3(area.XMin, area.YMin, z), new Vector3(area.XMin, area.YMax, z),
            new Vector3(area.XMax, area.YMax, z), new Vector3(area.XMax, area.YMin, z), uv, color);
}
