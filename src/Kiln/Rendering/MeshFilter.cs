namespace Kiln;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh drawn; shared with whoever else holds it.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>The object's own copy of the mesh, made on first access from the shared one.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (!owned && SharedMesh is not null)
            {
                SharedMesh = Instantiate(SharedMesh);
                owned = true;
            }
            return SharedMesh;
        }
        set
        {
            SharedMesh = value;
            owned = value is not null;
        }
    }

    bool owned;
}
