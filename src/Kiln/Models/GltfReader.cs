/*
 * Turns the bytes of a glTF file, text or binary, into the engine's meshes, materials, skins,
 * nodes and clips. The two Read methods fetch and parse the bytes, then Convert walks the parsed
 * root and hands meshes to ConvertMesh and animations to ConvertClip. Results are arrays in the
 * file's logical order, so nodes, meshes and skins refer to one another by index, with -1 for
 * none. Geometry, node transforms, bind matrices and animation keys all go through the Mirror
 * overloads, which negate X; changing one alone would put the others out of step. Failures are
 * logged and come back as null.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfMaterial = SharpGLTF.Schema2.Material;

namespace Kiln;

/// <summary>Reads glTF 2.0 into a <see cref="Model"/>; files it refers to must lie inside the package.</summary>
internal static class GltfReader
{
    public static Model? Read(PackageFiles package, string packagePath)
    {
        byte[]? bytes = package.ReadAllBytes(packagePath);
        if (bytes is null)
        {
            Log.Error($"Model '{packagePath}' is not in the package.");
            return null;
        }
        // The folder is cut at the last slash: "cars/red/car.gltf" gives "cars/red", so its
        // "car.bin" is read as "cars/red/car.bin". A model at the package root gives an empty
        // folder, and names are used as they stand.
        string folder = packagePath.Contains('/') ? packagePath[..packagePath.LastIndexOf('/')] : "";
        return Read(bytes, packagePath, name => package.ReadAllBytes(folder.Length > 0 ? folder + "/" + name : name));
    }

    /// <summary>Reads a model from its bytes; <paramref name="neighbour"/> gives the files it names beside it (null when missing).</summary>
    public static Model? Read(byte[] bytes, string packagePath, Func<string, byte[]?> neighbour)
    {
        // Buffers and images named by the file resolve beside it; a name leaving the package is refused.
        ReadContext context = ReadContext.Create(name =>
            PackageFiles.IsSafe(name) && neighbour(name) is { } found
                ? new ArraySegment<byte>(found)
                : throw new FileNotFoundException($"'{name}' is not beside the model"));
        // Parsing and conversion share this try, so a missing neighbour or a malformed accessor
        // gives a logged error and null, with no half-built model. Only running out of memory
        // passes through to the caller.
        try
        {
            using var stream = new MemoryStream(bytes);
            ModelRoot root = IsBinary(bytes) ? context.ReadBinarySchema2(stream) : context.ReadTextSchema2(stream);
            string name = Path.GetFileNameWithoutExtension(packagePath);
            return Convert(root, name);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Model '{packagePath}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Binary glTF opens with the four ASCII bytes "glTF"; anything else, including fewer than four
    /// bytes, is parsed as JSON text.
    /// </summary>
    static bool IsBinary(byte[] b) => b.Length >= 4 && b[0] == (byte)'g' && b[1] == (byte)'l' && b[2] == (byte)'T' && b[3] == (byte)'F';

    static Model Convert(ModelRoot root, string name)
    {
        // Both caches live for one conversion and are shared by its meshes, so a material or
        // texture used by several primitives is built once and stays one object.
        var textures = new Dictionary<int, Texture2D?>();
        var materials = new Dictionary<int, Kiln.Material>();
        ModelMesh[] meshes = [.. root.LogicalMeshes.Select(m => ConvertMesh(m, textures, materials))];
        ModelNode[] nodes = [.. root.LogicalNodes.Select(n =>
        {
            // A node may store a matrix instead of separate parts; decomposing gives translation,
            // rotation and scale either way. Scale is not mirrored, because negating X on both
            // sides of a diagonal scale cancels out.
            SharpGLTF.Transforms.AffineTransform t = n.LocalTransform.GetDecomposed();
            return new ModelNode(n.Name ?? $"node{n.LogicalIndex}", n.VisualParent?.LogicalIndex ?? -1,
                Mirror(t.Translation), Mirror(t.Rotation), t.Scale, n.Mesh?.LogicalIndex ?? -1, n.Skin?.LogicalIndex ?? -1);
        })];
        // Without a default scene, the parentless nodes serve as roots.
        int[] roots = [.. (root.DefaultScene?.VisualChildren ?? root.LogicalNodes.Where(n => n.VisualParent is null)).Select(n => n.LogicalIndex)];
        // Joints and inverse bind matrices are listed in the same order, since a vertex's bone
        // index selects from both.
        ModelSkin[] skins = [.. root.LogicalSkins.Select(s => new ModelSkin(
            [.. Enumerable.Range(0, s.JointsCount).Select(i => s.GetJoint(i).Joint.LogicalIndex)],
            [.. Enumerable.Range(0, s.JointsCount).Select(i => Mirror(s.GetJoint(i).InverseBindMatrix))]))];
        // A mesh binds to the skin of the first node that draws it skinned.
        foreach (ModelNode n in nodes)
            if (n.Mesh >= 0 && n.Skin >= 0 && meshes[n.Mesh].Mesh.BindPoses.Length == 0)
                meshes[n.Mesh].Mesh.BindPoses = skins[n.Skin].InverseBindMatrices;
        ModelClip[] clips = [.. root.LogicalAnimations.Select(ConvertClip)];
        return new Model(name, nodes, roots, meshes, skins, clips);
    }

    /// <summary>
    /// Merges a mesh's primitives into one set of vertex lists, with one submesh and one material
    /// per primitive kept. Each kept primitive must add one entry per vertex to the UV, colour and
    /// weight lists, filling in defaults where it has no data, or later primitives' values would
    /// shift onto the wrong vertices.
    /// </summary>
    static ModelMesh ConvertMesh(GltfMesh source, Dictionary<int, Texture2D?> textures, Dictionary<int, Kiln.Material> materials)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colours = new List<Color32>();
        var weights = new List<BoneWeight>();
        var subMeshes = new List<int[]>();
        var mats = new List<Kiln.Material>();
        bool anyNormals = true, anyWeights = false;
        foreach (MeshPrimitive p in source.Primitives)
        {
            if (p.DrawPrimitiveType != PrimitiveType.TRIANGLES && p.DrawPrimitiveType != PrimitiveType.TRIANGLE_STRIP
                && p.DrawPrimitiveType != PrimitiveType.TRIANGLE_FAN) continue;
            // Indices in the file count from zero within each primitive. If 24 vertices are
            // already merged, this primitive's index 0 becomes 24.
            int first = positions.Count;
            Accessor? position = p.GetVertexAccessor("POSITION");
            if (position is null) continue;
            IList<Vector3> pos = position.AsVector3Array();
            positions.AddRange(pos.Select(Mirror));
            if (p.GetVertexAccessor("NORMAL") is { } n) normals.AddRange(n.AsVector3Array().Select(Mirror));
            else anyNormals = false;
            IList<Vector2>? uv = p.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            // V is flipped, so 0.25 becomes 0.75.
            for (int i = 0; i < pos.Count; i++) uvs.Add(uv is null ? Vector2.Zero : new Vector2(uv[i].X, 1 - uv[i].Y));
            IList<Vector4>? col = p.GetVertexAccessor("COLOR_0")?.AsColorArray(1f);
            for (int i = 0; i < pos.Count; i++) colours.Add(col is null ? Color32.White : (Color32)(Color)col[i]);
            IList<Vector4>? joints = p.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            IList<Vector4>? w = p.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            anyWeights |= joints is not null && w is not null;
            for (int i = 0; i < pos.Count; i++)
            {
                // An unskinned vertex follows bone 0 fully. This matters only when another
                // primitive of the mesh is skinned, as otherwise the weights are dropped below.
                if (joints is null || w is null) { weights.Add(new BoneWeight { Weight0 = 1 }); continue; }
                Vector4 j = joints[i], k = w[i];
                float sum = k.X + k.Y + k.Z + k.W;
                // Weights are scaled to sum to 1: 2, 1, 1, 0 become 0.5, 0.25, 0.25, 0. A zero sum
                // is replaced by 1 to avoid dividing by zero, which leaves all four weights at 0.
                if (sum <= 0) sum = 1;
                weights.Add(new BoneWeight
                {
                    BoneIndex0 = (int)j.X, BoneIndex1 = (int)j.Y, BoneIndex2 = (int)j.Z, BoneIndex3 = (int)j.W,
                    Weight0 = k.X / sum, Weight1 = k.Y / sum, Weight2 = k.Z / sum, Weight3 = k.W / sum,
                });
            }
            var indices = new List<int>();
            // Strips and fans arrive here already split into triangles. Corner order is kept, so
            // with X mirrored a counter-clockwise triangle becomes clockwise.
            foreach ((int a, int b, int c) in p.GetTriangleIndices()) indices.AddRange([first + a, first + b, first + c]);
            subMeshes.Add([.. indices]);
            mats.Add(MaterialOf(p.Material, textures, materials));
        }
        var mesh = new Kiln.Mesh { Name = source.Name ?? $"mesh{source.LogicalIndex}", Vertices = [.. positions], Uv = [.. uvs], Colors32 = [.. colours] };
        // One primitive without normals leaves the list short, so the whole mesh then goes without
        // them.
        if (anyNormals && normals.Count == positions.Count) mesh.Normals = [.. normals];
        if (anyWeights) mesh.BoneWeights = [.. weights];
        mesh.SubMeshCount = Math.Max(1, subMeshes.Count);
        for (int s = 0; s < subMeshes.Count; s++) mesh.SetTriangles(subMeshes[s], s);
        return new ModelMesh(mesh, [.. mats]);
    }

    static Kiln.Material MaterialOf(GltfMaterial? source, Dictionary<int, Texture2D?> textures, Dictionary<int, Kiln.Material> materials)
    {
        // Primitives with no material share the key -1 and so one default material.
        int key = source?.LogicalIndex ?? -1;
        if (materials.TryGetValue(key, out Kiln.Material? known)) return known;
        var m = new Kiln.Material(Shader.Find("Unlit/Texture")!) { Name = source?.Name ?? "default" };
        MaterialChannel? baseColor = source?.FindChannel("BaseColor");
        if (baseColor is { } channel)
        {
            m.Color = channel.Color;
            if (channel.Texture is { } t)
            {
                if (!textures.TryGetValue(t.LogicalIndex, out Texture2D? texture))
                {
                    texture = t.PrimaryImage?.Content is { IsValid: true } image ? Texture2D.FromImageBytes(image.Content.ToArray(), image.SourcePath ?? "") : null;
                    if (texture is not null && t.Sampler?.MagFilter == TextureInterpolationFilter.NEAREST) texture.FilterMode = FilterMode.Point;
                    // A texture with no valid image is stored as null too, so it is not tried
                    // again for the next material.
                    textures[t.LogicalIndex] = texture;
                }
                m.MainTexture = texture;
            }
        }
        materials[key] = m;
        return m;
    }

    static ModelClip ConvertClip(Animation a)
    {
        var channels = new List<ModelChannel>();
        foreach (AnimationChannel c in a.Channels)
        {
            // Channels without a target node are skipped, as are paths the switch does not name,
            // such as morph weights.
            if (c.TargetNode is null) continue;
            int node = c.TargetNode.LogicalIndex;
            switch (c.TargetNodePath)
            {
                case PropertyPath.translation when c.GetTranslationSampler() is { } s:
                    channels.Add(Channel(node, ModelChannelPath.Translation, s.InterpolationMode, Keys(s).Select(k => (k.Key, Vec(Mirror(k.Value))))));
                    break;
                case PropertyPath.scale when c.GetScaleSampler() is { } s:
                    channels.Add(Channel(node, ModelChannelPath.Scale, s.InterpolationMode, Keys(s).Select(k => (k.Key, Vec(k.Value)))));
                    break;
                case PropertyPath.rotation when c.GetRotationSampler() is { } s:
                    channels.Add(Channel(node, ModelChannelPath.Rotation, s.InterpolationMode, Keys(s).Select(k =>
                    {
                        Quaternion q = Mirror(k.Value);
                        return (k.Key, new Vector4(q.X, q.Y, q.Z, q.W));
                    })));
                    break;
            }
        }
        return new ModelClip { Name = a.Name ?? $"clip{a.LogicalIndex}", Channels = channels };
    }

    // Cubic curves keep their key values and blend linearly between them.
    static IEnumerable<(float Key, T Value)> Keys<T>(IAnimationSampler<T> s) =>
        s.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
            ? s.GetCubicKeys().Select(k => (k.Key, k.Value.Value))
            : s.GetLinearKeys().Select(k => (k.Key, k.Value));

    /// <summary>
    /// The keys come in as a lazy query and are copied once, so times and values are read from the
    /// same pass and match by index.
    /// </summary>
    static ModelChannel Channel(int node, ModelChannelPath path, AnimationInterpolationMode mode, IEnumerable<(float Time, Vector4 Value)> keys)
    {
        (float Time, Vector4 Value)[] all = [.. keys];
        return new ModelChannel
        {
            Node = node, Path = path, Step = mode == AnimationInterpolationMode.STEP,
            Times = [.. all.Select(k => k.Time)], Values = [.. all.Select(k => k.Value)],
        };
    }

    static Vector4 Vec(Vector3 v) => new(v, 0);

    static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Mirroring X reverses the turn about Y and Z but not about X: 90 degrees about Y, (0, 0.707,
    /// 0, 0.707), becomes -90, (0, -0.707, 0, 0.707).
    /// </summary>
    static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    static readonly Matrix4x4 flipX = Matrix4x4.CreateScale(-1, 1, 1);

    /// <summary>
    /// The flip is its own inverse, so a mirrored point sent through this matrix lands on the
    /// mirror of its old result. An X translation of 2 becomes -2, while M11 is negated twice and
    /// stays.
    /// </summary>
    static Matrix4x4 Mirror(Matrix4x4 m) => flipX * m * flipX;
}
