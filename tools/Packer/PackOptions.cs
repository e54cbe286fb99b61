namespace Packer;

/// <summary>What a package build is made from and stamped with.</summary>
public sealed class PackOptions
{
    /// <summary>The content folder.</summary>
    public required string ContentPath { get; init; }

    /// <summary>The package folder to write (the player's streaming folder).</summary>
    public required string OutputPath { get; init; }

    /// <summary>The distribution channel written to the channel record.</summary>
    public string Channel { get; init; } = "Developing";

    /// <summary>The game version text.</summary>
    public string GameVersion { get; init; } = "1.0.0";

    /// <summary>The resource version.</summary>
    public int ResourceVersion { get; init; } = 1;

    /// <summary>The script version.</summary>
    public int CodeVersion { get; init; } = 1;

    /// <summary>The platform folder of the seed files.</summary>
    public string Platform { get; init; } = "Android";
}
