/*
 * Loads glTF models and checks the data read, the skinned poses and the recorded draw. Three tests
 * share bar.gltf, a bar with two bones whose clip "bend" turns the upper one, and the last writes
 * a model of its own. Model.Load gives the nodes, skins, clips and meshes, and Instantiate turns
 * them into scene objects. From there ModelAnimation moves the bones and SkinnedMeshRenderer works
 * out the vertices.
 */
using System.Numerics;

namespace Kiln.Tests;

public sealed class ModelTests : IDisposable
{
    readonly TestEngine t = new();
    readonly PackageFiles package = new(Path.Combine(Repository.Root, "tests", "Kiln.WindowProbes", "Package"));

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Load answers null on failure, so this turns a missing or unreadable model into a clear test
    /// failure.
    /// </summary>
    Model Bar() => Model.Load(package, "Models/bar.gltf") ?? throw new Xunit.Sdk.XunitException("bar.gltf did not load");

    static void Near(Vector3 expected, Vector3 actual)
    {
        // Positions go through several float matrices, so they are compared by distance and not
        // for equality.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_gltf_model_gives_its_nodes_skin_clip_and_base_texture_in_the_engines_space()
    {
        Model m = Bar();
        Assert.Equal(["root", "tip", "bar"], m.Nodes.Select(n => n.Name));
        // A parent of -1 marks a root. "tip" hangs under "root", and "bar" is a root of its own,
        // hence the roots 0 and 2.
        Assert.Equal((-1, 0), (m.Nodes[0].Parent, m.Nodes[1].Parent));
        Assert.Equal([0, 2], m.Roots);
        Assert.Equal([0, 1], m.Skins[0].Joints);
        // The tip joint rests at y = 1, so its inverse bind matrix moves vertices down by 1 into
        // the joint's own space.
        Near(new Vector3(0, -1, 0), m.Skins[0].InverseBindMatrices[1].Translation);
        Assert.Equal(("bend", 1f), (m.Clips[0].Name, m.Clips[0].Length));

        Mesh mesh = m.Meshes[0].Mesh;
        // x is mirrored into the left-handed space; texture rows count from the bottom.
        Near(new Vector3(0.2f, 0, 0), mesh.Vertices[0]);
        Assert.Equal(new Vector2(0.25f, 0.5f), mesh.Uv[0]);
        Assert.Equal(24, mesh.GetTriangles(0).Length);
        BoneWeight middle = mesh.BoneWeights[4];
        Assert.Equal((0, 1, 0.5f, 0.5f), (middle.BoneIndex0, middle.BoneIndex1, middle.Weight0, middle.Weight1));
        Texture2D texture = (Texture2D)m.Meshes[0].Materials[0].MainTexture!;
        Assert.Equal((2, 1, FilterMode.Point), (texture.Width, texture.Height, texture.FilterMode));
        Assert.Equal(new Color32(230, 60, 40, 255), texture.GetPixel32(0, 0));
    }

    [Fact]
    public void The_pose_at_a_time_of_the_clip_bends_the_vertices_weighted_to_the_moved_bone()
    {
        SceneObject bar = Bar().Instantiate();
        ModelAnimation animation = bar.GetComponent<ModelAnimation>()!;
        Assert.True(animation.Play("bend"));
        Assert.False(animation.Play("jump"));
        SkinnedMeshRenderer skin = bar.GetComponentsInChildren<SkinnedMeshRenderer>().Single();

        // The clip is one second long, so this is its end pose. Sample places the bones, Skin then
        // computes the vertices from them, and only after that is the mesh read.
        animation.Sample(1f);
        skin.Skin();
        Vector3[] posed = skin.BakeMeshCopy();
        // The tip turned a quarter about the joint at y = 1: the top row now points along +x.
        Near(new Vector3(1, 0.8f, 0), posed[8]);
        Near(new Vector3(1, 1.2f, 0), posed[9]);
        // The lower row follows the root only; the middle row, half on each bone, takes the mean of both.
        Near(new Vector3(0.2f, 0.5f, 0), posed[2]);
        // At rest this vertex is at (0.2, 1). The root leaves it there and the tip turns it to (0,
        // 0.8), so equal weights give (0.1, 0.9).
        Near(new Vector3(0.1f, 0.9f, 0), posed[4]);

        animation.Sample(0.5f);
        skin.Skin();
        Vector3 half = skin.BakeMeshCopy()[8];
        // Measured from straight up towards +x, about the joint at y = 1. The vertex starts 0.2 to
        // the side and 1 above the joint, about 11.3 degrees, and half of the quarter turn adds
        // 45, so about 56.3 is expected.
        float angle = MathF.Atan2(half.X - 0, half.Y - 1) * MathUtil.Rad2Deg;
        Assert.Equal(45f + MathF.Atan2(0.2f, 1) * MathUtil.Rad2Deg, angle, 2);
    }

    [Fact]
    public void A_baked_pose_is_relative_to_the_objects_place_and_turn_but_keeps_its_scale()
    {
        SceneObject bar = Bar().Instantiate();
        bar.Transform.Position = new Vector3(5, 0, 0);
        bar.Transform.LocalScale = new Vector3(2, 2, 2);
        SkinnedMeshRenderer skin = bar.GetComponentsInChildren<SkinnedMeshRenderer>().Single();
        ModelAnimation animation = bar.GetComponent<ModelAnimation>()!;
        animation.Play("bend");
        // Holds the clip at its start, so the frame run below does not bend the bar and the rest
        // pose can be used for the numbers.
        animation.Speed = 0;
        var baked = new Mesh();
        skin.BakeMesh(baked);
        // At rest the vertex is at (0.2, 2). The scale of 2 is baked in and gives (0.4, 4), while
        // the object's x of 5 is left out.
        Near(new Vector3(0.4f, 4, 0), baked.Vertices[8]);
        Assert.Equal(skin.SharedMesh!.GetTriangles(0), baked.GetTriangles(0));

        // Drawn in world space: the draw list holds the skinned copy at the identity placement.
        new SceneObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(5, 2, -10);
        t.Frame();
        DrawItem item = RenderSystem.Current.Recording!.LastFrame[0].Items.Single();
        // The vertices already hold the world position, 5 + 0.4 in x. Any other matrix here would
        // place the object a second time.
        Assert.Equal(Matrix4x4.Identity, item.LocalToWorld);
        Near(new Vector3(5.4f, 4, 0), item.Mesh!.Vertices[8]);
    }

    [Fact]
    public void A_model_naming_a_file_outside_the_package_is_refused()
    {
        using var folder = new TempFolder();
        folder.Write("secret.bin", "secret");
        // The path climbs out of pkg to a file that does exist and has exactly the six bytes
        // declared, so neither a missing file nor a wrong length can explain the null result.
        folder.Write("pkg/Models/evil.gltf", """
            { "asset": { "version": "2.0" }, "buffers": [ { "byteLength": 6, "uri": "../../secret.bin" } ] }
            """);
        using var log = new LogCapture();
        Assert.Null(Model.Load(new PackageFiles(folder["pkg"]), "Models/evil.gltf"));
        Assert.Contains(log.Errors, e => e.Contains("evil.gltf"));
    }
}
