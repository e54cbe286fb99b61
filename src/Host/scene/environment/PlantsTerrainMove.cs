using System.Numerics;
using Kiln;

/// <summary>Tells the scene shaders where the terrain object is ("_TerrainPosition"), on enable and every frame.</summary>
public sealed class PlantsTerrainMove : Behaviour
{
    static readonly int positionId = Shader.PropertyToID("_TerrainPosition");

    void Send() => Shader.SetGlobalVector(positionId, new Vector4(Transform.Position, 0));

    protected override void OnEnable() => Send();

    protected override void Update() => Send();
}
