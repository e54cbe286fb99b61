using System.Numerics;
using Kiln;

/// <summary>One afterimage: a baked pose, its ghost materials, where it is drawn and when it was made (real time).</summary>
public sealed class Ghost
{
    public Mesh mesh;
    public Material[] mats;
    public Matrix4x4 matrix;
    public float beginTime;

    public Ghost(Mesh mesh, Material[] mats, Matrix4x4 matrix, float beginTime)
    {
        this.mesh = mesh;
        this.mats = mats;
        this.matrix = matrix;
        this.beginTime = beginTime;
    }

    /// <summary>Destroys the baked mesh and the material copies.</summary>
    internal void Release()
    {
        EngineObject.DestroyImmediate(mesh);
        foreach (Material m in mats) EngineObject.DestroyImmediate(m);
    }
}
