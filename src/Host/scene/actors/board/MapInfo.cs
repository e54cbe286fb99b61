/// <summary>One run map of the runner mini-game, as its JSON file describes it.</summary>
public struct MapInfo
{
    public string? Name;
    public int MapLength;
    public int StartCount;
    public List<MapItem>? MapItemList;
    public List<MapGround>? MapGroundList;
}

/// <summary>One placed item of a run map: where, how turned and scaled, and what.</summary>
public struct MapItem
{
    public float Pos_X;
    public float Pos_Y;
    public float Pos_Z;
    public float Rot_X;
    public float Rot_Y;
    public float Rot_Z;
    public float Sca_X;
    public float Sca_Y;
    public float Sca_Z;
    public int Order;
    public int ItemType;
    public string? SpArg;
    public string? ItemName;
}

/// <summary>One ground piece of a run map, placed along the track at <see cref="Z"/>.</summary>
public struct MapGround
{
    public float Z;
    public int Order;
    public int ItemType;
    public string? ItemName;
}
