using System.Numerics;

namespace Kiln;

/// <summary>One entry of a camera's draw list: a renderer's sub-mesh, an immediate mesh draw, or a submitted draw call.</summary>
public readonly struct DrawItem
{
    public int RenderQueue { get; init; }

    public int SortingOrder { get; init; }

    /// <summary>Position in submission order, which breaks ties.</summary>
    public int Sequence { get; init; }

    /// <summary>The renderer drawn, for renderer entries.</summary>
    public Renderer? Renderer { get; init; }

    /// <summary>The draw call drawn, for submitted entries.</summary>
    public DrawCall? DrawCall { get; init; }

    public Mesh? Mesh { get; init; }

    public int SubMesh { get; init; }

    public Material? Material { get; init; }

    /// <summary>The shader drawn with: the material's, or the camera's replacement; the material still gives the values.</summary>
    public Shader? Shader { get; init; }

    public MaterialPropertyBlock? PropertyBlock { get; init; }

    public Matrix4x4 LocalToWorld { get; init; }

    /// <summary>Distance along the camera's view to the centre of a mesh entry's bounds (0 for draw calls).</summary>
    public float Distance { get; init; }

    /// <summary>The shader pass this entry draws.</summary>
    public int Pass { get; init; }

    public string Name => Renderer?.Name ?? DrawCall?.Name ?? Mesh?.Name ?? "";

    /// <summary>The texture this entry samples: the draw call's, the block's or the material's main texture; null means white.</summary>
    public Texture? MainTexture =>
        DrawCall?.Texture ?? PropertyBlock?.GetTexture("_MainTex") ?? Material?.MainTexture;

    /// <summary>The tint this entry multiplies its vertex colours by.</summary>
    public Color Tint =>
        PropertyBlock is { } b && b.HasProperty("_Color") ? b.GetColor("_Color") : Material?.Color ?? Color.White;

    public override string ToString() => $"{Name} (queue {RenderQueue}, order {SortingOrder}, #{Sequence})";
}
