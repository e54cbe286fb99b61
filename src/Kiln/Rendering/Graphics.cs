using System.Numerics;

namespace Kiln;

/// <summary>Immediate drawing on the current engine: geometry drawn for one frame without a renderer.</summary>
public static class Graphics
{
    /// <summary>Draws a sub-mesh with a material at a placement in this frame only, for every camera drawing the layer (or one camera).</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera = null, int subMeshIndex = 0) =>
        RenderSystem.Current.DrawMesh(mesh, matrix, material, layer, camera, subMeshIndex);

    /// <summary>Copies a texture over the whole of a render texture (null: the screen) and makes it the active one.</summary>
    public static void Blit(Texture source, RenderTexture? destination) =>
        RenderSystem.Current.Blit("Blit", source, destination);

    /// <summary>
    /// Copies a texture through a material into a render texture (null: the screen): the source is
    /// the material's "_MainTex"; <paramref name="pass"/> picks one pass, a negative value draws them all.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material material, int pass = -1) =>
        RenderSystem.Current.Blit("Blit", source, destination, material ?? throw new ArgumentNullException(nameof(material)), pass);
}
