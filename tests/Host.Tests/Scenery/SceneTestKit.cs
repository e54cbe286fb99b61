using System.Numerics;
using Kiln;

namespace Host.Tests.Scenery;

/// <summary>Global shader state is process-wide: the tests that write or read it must not run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShaderGlobals
{
    public const string Name = "Shader globals";
}

/// <summary>An engine on a stepped 1/60 s clock, optionally over a package folder.</summary>
public sealed class SceneEngine : IDisposable
{
    public SceneEngine(string? package = null)
    {
        Engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        if (package is not null) Engine.Package = new PackageFiles(package);
    }

    public Engine Engine { get; }

    /// <summary>Runs <paramref name="count"/> frames of 1/60 s.</summary>
    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++) Engine.Step(1.0 / 60);
    }

    public static SceneObject Object(string name, Vector3 position = default, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = position;
        return o;
    }

    public void Dispose() => Engine.Dispose();

    /// <summary>The sample content's package layout (its Shaders folder holds the scene shaders).</summary>
    public static SceneEngine OverContent() => new(Repository.Content);
}

public static class VectorAssert
{
    public static void Near(Vector4 expected, Vector4 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector4.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
