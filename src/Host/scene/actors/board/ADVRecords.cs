namespace Kel;

/// <summary>A point or angle of the board records, in double precision.</summary>
public sealed class ADVVector3
{
    public double x;
    public double y;
    public double z;
}

/// <summary>One block of a board as the scripts lay it out.</summary>
public sealed class ADVBlock
{
    public string? pathName;
    public ADVVector3? pos;
    public ADVVector3? angle;
    public int index;
    public int canWalk;
    public int animType;
    public int landType;
}

/// <summary>The blocks of one board.</summary>
public sealed class ADVMapConfig
{
    public ADVBlock[]? blocks;
}

/// <summary>The board events' record; it carries nothing yet.</summary>
public sealed class ADVEventConfig
{
}
