using System.Runtime.CompilerServices;
using Kiln;

namespace Widgets;

/// <summary>
/// How a scroll view gets a particle clipper when it has none: the host sets the factory once (it
/// adds its own clipper component to the object). Without a factory nothing is added.
/// </summary>
public sealed class ParticleClipperHooks
{
    static readonly ConditionalWeakTable<Engine, ParticleClipperHooks> hooks = [];

    /// <summary>Adds the default particle clipper to a scroll view's object.</summary>
    public Action<SceneObject>? AddClipper { get; set; }

    /// <summary>The hooks of the current engine.</summary>
    public static ParticleClipperHooks Current => hooks.GetValue(Engine.Current, static _ => new ParticleClipperHooks());
}
