using System.Numerics;

namespace Kiln;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as quads in the world's
/// x/y plane (facing cameras that look along +Z), coloured by each particle's colour, with its
/// material (by default the built-in particle shader, which reads the "_Area" clip rectangle).
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    readonly Mesh mesh = new() { Name = "Particles" };
    Vector3[] vertices = [];
    Vector2[] uvs = [];
    Color32[] colors = [];
    int[] triangles = [];

    public override Bounds Bounds => mesh.Bounds;

    protected internal override Mesh? DrawMesh => mesh;

    protected internal override Matrix4x4 DrawMatrix => Matrix4x4.Identity;

    protected override void Awake()
    {
        if (SharedMaterial is null) SharedMaterial = new Material(ParticleShader.Get()) { Name = "Default-Particle" };
    }

    protected internal override void PrepareDraw()
    {
        ParticleSystem? system = SceneObject.GetComponent<ParticleSystem>();
        int n = system?.ParticleCount ?? 0;
        bool resized = vertices.Length != n * 4;
        if (resized)
        {
            vertices = new Vector3[n * 4];
            uvs = new Vector2[n * 4];
            colors = new Color32[n * 4];
            triangles = new int[n * 6];
            for (int i = 0; i < n; i++)
            {
                uvs[i * 4] = new Vector2(0, 0);
                uvs[i * 4 + 1] = new Vector2(0, 1);
                uvs[i * 4 + 2] = new Vector2(1, 1);
                uvs[i * 4 + 3] = new Vector2(1, 0);
                int v = i * 4, t = i * 6;
                (triangles[t], triangles[t + 1], triangles[t + 2], triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (v, v + 1, v + 2, v + 2, v + 3, v);
            }
        }
        for (int i = 0; i < n; i++)
        {
            Particle p = system!.Particles[i];
            (float size, Color colour) = system.Appearance(p);
            float h = size / 2;
            Vector3 c = p.Position;
            vertices[i * 4] = c + new Vector3(-h, -h, 0);
            vertices[i * 4 + 1] = c + new Vector3(-h, h, 0);
            vertices[i * 4 + 2] = c + new Vector3(h, h, 0);
            vertices[i * 4 + 3] = c + new Vector3(h, -h, 0);
            Color32 c32 = colour;
            colors[i * 4] = colors[i * 4 + 1] = colors[i * 4 + 2] = colors[i * 4 + 3] = c32;
        }
        // Only a change of the particle count rebuilds the index and uv lists; a steady frame copies in place.
        if (resized)
        {
            mesh.Clear();
            if (n == 0) return;
            mesh.Vertices = vertices;
            mesh.Uv = uvs;
            mesh.Triangles = triangles;
        }
        else mesh.SetVertices(vertices);
        mesh.SetColors(colors);
    }
}
