namespace Kiln;

/// <summary>Answers the scene objects a timeline refers to by name; a director keeps these per scene.</summary>
public interface IReferenceResolver
{
    EngineObject? GetReferenceValue(string name, out bool found);

    void SetReferenceValue(string name, EngineObject? value);
}

/// <summary>
/// A clip's reference to an object of the scene: a timeline is an asset and cannot hold scene
/// objects, so it holds a name the director resolves.
/// </summary>
public sealed class SceneReference<T> where T : EngineObject
{
    public string Name { get; set; } = "";

    /// <summary>The object the name stands for, or null when the resolver has none (or a destroyed one).</summary>
    public T? Resolve(IReferenceResolver? resolver)
    {
        if (resolver is null || Name.Length == 0) return null;
        EngineObject? value = resolver.GetReferenceValue(Name, out bool found);
        return found && !EngineObject.IsNull(value) ? value as T : null;
    }
}
