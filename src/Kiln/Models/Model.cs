using System.Numerics;

namespace Kiln;

/// <summary>One node of a model: its place in the hierarchy, its pose, and what it carries.</summary>
public sealed record ModelNode(string Name, int Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale, int Mesh, int Skin);

/// <summary>A mesh of a model with one material per sub-mesh.</summary>
public sealed record ModelMesh(Mesh Mesh, Material[] Materials);

/// <summary>The joints (node indices) a skin's bone indices refer to, with their inverse bind matrices.</summary>
public sealed record ModelSkin(int[] Joints, Matrix4x4[] InverseBindMatrices);

/// <summary>
/// A 3D model read from a glTF 2.0 file (text or binary): its node tree, meshes with their base
/// colour textures, skins and animation clips, converted to the engine's left-handed space (x
/// mirrored, so glTF's counter-clockwise front faces stay in front) and with texture rows bottom up.
/// </summary>
public sealed class Model : EngineObject
{
    internal Model(string name, ModelNode[] nodes, int[] roots, ModelMesh[] meshes, ModelSkin[] skins, ModelClip[] clips) : base(name)
    {
        Nodes = nodes;
        Roots = roots;
        Meshes = meshes;
        Skins = skins;
        Clips = clips;
    }

    public IReadOnlyList<ModelNode> Nodes { get; }

    /// <summary>The nodes of the default scene without a parent.</summary>
    public IReadOnlyList<int> Roots { get; }

    public IReadOnlyList<ModelMesh> Meshes { get; }

    public IReadOnlyList<ModelSkin> Skins { get; }

    public IReadOnlyList<ModelClip> Clips { get; }

    /// <summary>
    /// The model's animation named <paramref name="name"/> as a clip for an <see cref="Animator"/> on
    /// the object <see cref="Instantiate"/> makes (tracks by node paths below it); null when there is
    /// none. The same clip is answered each time.
    /// </summary>
    public AnimationClip? GetClip(string name)
    {
        for (int i = 0; i < Clips.Count; i++)
        {
            if (Clips[i].Name != name) continue;
            clips ??= new AnimationClip?[Clips.Count];
            return clips[i] ??= ToAnimationClip(Clips[i]);
        }
        return null;
    }

    AnimationClip?[]? clips;

    AnimationClip ToAnimationClip(ModelClip source)
    {
        var clip = new AnimationClip(source.Name);
        foreach (ModelChannel c in source.Channels)
        {
            if ((uint)c.Node >= (uint)Nodes.Count) continue;
            TrackTarget target = c.Path switch
            {
                ModelChannelPath.Translation => TrackTarget.Position,
                ModelChannelPath.Rotation => TrackTarget.Rotation,
                _ => TrackTarget.Scale,
            };
            try { clip.AddTrack(new ClipTrack(NodePath(c.Node), target, c.Times, c.Values, step: c.Step)); }
            catch (ArgumentException e) { Log.Error($"Model '{Name}', animation '{source.Name}': a channel of '{Nodes[c.Node].Name}' is left out: {e.Message}"); }
        }
        return clip;
    }

    /// <summary>The path of a node below the instantiated model's object ("Hips/Spine").</summary>
    public string NodePath(int node)
    {
        string path = Nodes[node].Name;
        for (int p = Nodes[node].Parent; p >= 0; p = Nodes[p].Parent) path = Nodes[p].Name + "/" + path;
        return path;
    }

    /// <summary>Reads a model from the package; null (logged) when it is missing or no valid glTF.</summary>
    public static Model? Load(PackageFiles package, string packagePath) => GltfReader.Read(package, packagePath);

    /// <summary>
    /// Builds the model in the current scene: an object named after the model holding a
    /// <see cref="ModelAnimation"/>, one child object per node, mesh renderers for rigid meshes and
    /// skinned mesh renderers (bones bound to the joint objects) for skinned ones.
    /// </summary>
    public SceneObject Instantiate()
    {
        var root = new SceneObject(Name);
        Transform[] transforms = Build(root);
        ModelAnimation animation = root.AddComponent<ModelAnimation>();
        animation.Clips = Clips;
        animation.Nodes = transforms;
        return root;
    }

    /// <summary>Builds the model's node objects, meshes and skins below <paramref name="root"/> (what <see cref="Instantiate"/> puts under its object).</summary>
    public void BuildInto(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Build(root);
    }

    Transform[] Build(SceneObject root)
    {
        var transforms = new Transform[Nodes.Count];
        for (int i = 0; i < Nodes.Count; i++) transforms[i] = new SceneObject(Nodes[i].Name).Transform;
        for (int i = 0; i < Nodes.Count; i++)
        {
            ModelNode n = Nodes[i];
            Transform t = transforms[i];
            t.SetParent(n.Parent >= 0 ? transforms[n.Parent] : root.Transform, false);
            t.LocalPosition = n.Position;
            t.LocalRotation = n.Rotation;
            t.LocalScale = n.Scale;
        }
        for (int i = 0; i < Nodes.Count; i++)
        {
            ModelNode n = Nodes[i];
            if (n.Mesh < 0) continue;
            ModelMesh mesh = Meshes[n.Mesh];
            SceneObject o = transforms[i].SceneObject;
            if (n.Skin >= 0)
            {
                ModelSkin skin = Skins[n.Skin];
                SkinnedMeshRenderer r = o.AddComponent<SkinnedMeshRenderer>();
                r.SharedMesh = mesh.Mesh;
                r.Bones = [.. skin.Joints.Select(j => transforms[j])];
                r.RootBone = r.Bones.FirstOrDefault();
                r.SharedMaterials = mesh.Materials;
            }
            else
            {
                o.AddComponent<MeshFilter>().SharedMesh = mesh.Mesh;
                o.AddComponent<MeshRenderer>().SharedMaterials = mesh.Materials;
            }
        }
        return transforms;
    }
}
