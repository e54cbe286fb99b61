using System.Numerics;

namespace Kiln.WindowProbes;

/// <summary>Small scene pieces the probes share.</summary>
public static class Scenery
{
    /// <summary>A perspective camera at <paramref name="position"/> looking along +Z.</summary>
    public static Camera PerspectiveCamera(Vector3 position, Color background, float fieldOfView = 60)
    {
        var o = new SceneObject("camera") { Tag = "MainCamera" };
        o.Transform.Position = position;
        Camera c = o.AddComponent<Camera>();
        c.FieldOfView = fieldOfView;
        c.BackgroundColor = background;
        return c;
    }

    /// <summary>An orthographic camera showing one world unit per screen pixel, (0, 0) at the bottom left.</summary>
    public static Camera PixelCamera(Color background)
    {
        var o = new SceneObject("camera") { Tag = "MainCamera" };
        o.Transform.Position = new Vector3(Screen.Width / 2f, Screen.Height / 2f, -10);
        Camera c = o.AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = Screen.Height / 2f;
        c.BackgroundColor = background;
        return c;
    }

    /// <summary>A unit cube whose six faces carry the shades of <paramref name="colour"/>, so edges show without lighting.</summary>
    public static Mesh Cube(Color32 colour)
    {
        Vector3[] corners =
        [
            new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
            new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
        ];
        int[][] faces = [[0, 3, 2, 1], [4, 5, 6, 7], [0, 4, 7, 3], [1, 2, 6, 5], [3, 7, 6, 2], [0, 1, 5, 4]];
        float[] shade = [1f, 0.45f, 0.7f, 0.8f, 0.9f, 0.55f];
        var vertices = new List<Vector3>();
        var colours = new List<Color32>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        for (int f = 0; f < faces.Length; f++)
        {
            int first = vertices.Count;
            var c = new Color32((byte)(colour.R * shade[f]), (byte)(colour.G * shade[f]), (byte)(colour.B * shade[f]), 255);
            foreach (int i in faces[f])
            {
                vertices.Add(corners[i]);
                colours.Add(c);
                uvs.Add(Vector2.Zero);
            }
            triangles.AddRange([first, first + 1, first + 2, first + 2, first + 3, first]);
        }
        var mesh = new Mesh { Name = "cube", Vertices = [.. vertices], Colors32 = [.. colours], Uv = [.. uvs] };
        mesh.Triangles = [.. triangles];
        return mesh;
    }

    /// <summary>An object drawing <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public static MeshRenderer Place(string name, Mesh mesh, Material material, Vector3 position, Vector3 eulerDegrees)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.EulerAngles = eulerDegrees;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>A draw source handing the same draw calls to every camera, as the widget toolkit's panels do.</summary>
    public sealed class Calls(params DrawCall[] calls) : IDrawSource
    {
        public void CollectDrawCalls(Camera camera, DrawList list)
        {
            foreach (DrawCall c in calls) list.Add(c);
        }
    }

    public static DrawCall Quad(Rect area, Color32 colour, int queue = RenderQueues.Transparent)
    {
        var call = new DrawCall { Name = "quad", RenderQueue = queue };
        call.AddQuad(area, new Rect(0, 0, 1, 1), colour);
        return call;
    }
}
