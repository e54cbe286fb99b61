using System.Numerics;

namespace Kiln;

/// <summary>
/// A component that draws geometry with one material per sub-mesh. Every enabled renderer on an
/// active object goes into each camera's draw list (filtered by layer), ordered by the material's
/// render queue, then <see cref="SortingOrder"/>, then the order renderers were enabled in.
/// </summary>
public abstract class Renderer : Behaviour
{
    Material?[] sharedMaterials = [];
    bool[] instanced = [];
    MaterialPropertyBlock? block;

    /// <summary>The first shared material; setting it replaces the whole list.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => SharedMaterials = [value];
    }

    /// <summary>The materials shared with other renderers, one per sub-mesh (a copy of the list).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set
        {
            sharedMaterials = (Material?[])value.Clone();
            instanced = new bool[sharedMaterials.Length];
        }
    }

    /// <summary>
    /// This renderer's own copy of its first material, made on first access and reused after; changes
    /// to it touch no other renderer.
    /// </summary>
    public Material? Material
    {
        get => Instance(0);
        set => SharedMaterial = value;
    }

    /// <summary>Own copies of every material (made on first access).</summary>
    public Material?[] Materials
    {
        get
        {
            var result = new Material?[sharedMaterials.Length];
            for (int i = 0; i < result.Length; i++) result[i] = Instance(i);
            return result;
        }
        set => SharedMaterials = value;
    }

    Material? Instance(int index)
    {
        if (index >= sharedMaterials.Length) return null;
        Material? shared = sharedMaterials[index];
        if (shared is null || instanced[index]) return shared;
        var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
        sharedMaterials[index] = copy;
        instanced[index] = true;
        return copy;
    }

    /// <summary>Order among renderers of the same render queue; higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    public string SortingLayerName { get; set; } = "Default";

    /// <summary>The renderer's box in world space.</summary>
    public abstract Bounds Bounds { get; }

    public bool ReceiveShadows { get; set; } = true;

    public bool CastShadows { get; set; } = true;

    /// <summary>Whether the renderer is lit by light probes (bookkeeping: nothing here is lit by probes).</summary>
    public bool LightProbes { get; set; } = true;

    /// <summary>Whether the renderer samples reflection probes (bookkeeping).</summary>
    public bool ReflectionProbes { get; set; } = true;

    /// <summary>Whether the renderer writes motion vectors (bookkeeping).</summary>
    public bool MotionVectors { get; set; } = true;

    public int LightmapIndex { get; set; } = -1;

    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>Overrides applied on top of the shared material for this renderer only; null clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null || properties.IsEmpty)
        {
            block = null;
            return;
        }
        block ??= new MaterialPropertyBlock();
        block.CopyFrom(properties);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="destination"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        destination.Clear();
        if (block is not null) destination.CopyFrom(block);
    }

    public bool HasPropertyBlock => block is not null;

    internal MaterialPropertyBlock? PropertyBlock => block;

    /// <summary>The geometry this renderer draws this frame, or null to draw nothing.</summary>
    protected internal abstract Mesh? DrawMesh { get; }

    /// <summary>Placement of the geometry in the world.</summary>
    protected internal virtual Matrix4x4 DrawMatrix => Transform.LocalToWorldMatrix;

    internal Material? MaterialAt(int index) => index < sharedMaterials.Length ? sharedMaterials[index] : null;

    internal int MaterialCount => sharedMaterials.Length;

    /// <summary>Lets a renderer refresh its geometry right before it is drawn (text, particles).</summary>
    protected internal virtual void PrepareDraw() { }

    protected override void OnEnable() => RenderSystem.Current.AddRenderer(this);

    protected override void OnDisable() => RenderSystem.Current.RemoveRenderer(this);

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        instanced = new bool[sharedMaterials.Length];
        sharedMaterials = (Material?[])sharedMaterials.Clone();
        if (block is not null)
        {
            var copy = new MaterialPropertyBlock();
            copy.CopyFrom(block);
            block = copy;
        }
    }
}
