namespace Kiln;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (not the persistent one), then loads.</summary>
    Single,
    /// <summary>Loads beside the loaded scenes.</summary>
    Additive,
}
