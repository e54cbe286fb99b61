namespace Kiln;

/// <summary>Everything a packaged shader description gives: name, queue, level of detail, tags, keywords, properties and passes.</summary>
public sealed class ShaderDefinition
{
    public required string Name { get; init; }

    public int RenderQueue { get; init; } = RenderQueues.Geometry;

    public int Lod { get; init; } = 100;

    public IReadOnlyDictionary<string, string> Tags { get; init; } = new Dictionary<string, string>();

    public IReadOnlyList<string> Keywords { get; init; } = [];

    public IReadOnlyList<ShaderProperty> Properties { get; init; } = [];

    public IReadOnlyList<ShaderPass> Passes { get; init; } = [];
}
