namespace Kiln;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    public override Bounds Bounds =>
        DrawMesh is { } mesh ? mesh.Bounds.Transformed(DrawMatrix) : new Bounds(Transform.Position, default);

    protected internal override Mesh? DrawMesh => SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
}
