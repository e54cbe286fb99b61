namespace Kiln;

/// <summary>The bones (by index into the renderer's bone list) that move a vertex, and how much each does; weights sum to 1.</summary>
public struct BoneWeight
{
    public int BoneIndex0;
    public int BoneIndex1;
    public int BoneIndex2;
    public int BoneIndex3;
    public float Weight0;
    public float Weight1;
    public float Weight2;
    public float Weight3;
}
