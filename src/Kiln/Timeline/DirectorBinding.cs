namespace Kiln;

/// <summary>A director's binding as a scene file gives it: the track's name and the object bound to it.</summary>
public sealed class DirectorBinding
{
    public string Track { get; set; } = "";

    public EngineObject? Target { get; set; }
}

/// <summary>A director's scene reference as a scene file gives it: a name the clips use and the object it stands for.</summary>
public sealed class DirectorReference
{
    public string Name { get; set; } = "";

    public EngineObject? Target { get; set; }
}
