using System.Numerics;

namespace Kiln;

/// <summary>Immediate drawing on the current engine: geometry drawn for one frame without a renderer.</summary>
public static class Graphics
{
    /// <summary>Draws a sub-mesh with a material at a placement in this frame only, for every camera drawing the layer (or one camera).</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera = null, int subMeshIndex = 0) =>
        RenderSystem.Current.DrawMesh(mesh, matrix, material, layer, camera, subMeshIndex);
}
