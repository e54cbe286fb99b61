using System.Runtime.CompilerServices;
using Kiln;

namespace Quillon;

/// <summary>
/// The framework's state of one engine: its component registry and the engine services it reads
/// through. Kept per engine, as the engine's and the toolkit's own state is, so that engines on
/// different threads (parallel test classes) never see each other's framework.
/// </summary>
internal sealed class FrameworkState
{
    static readonly ConditionalWeakTable<Engine, FrameworkState> states = [];

    public readonly List<QuillonComponent> Components = [];
    public IBundleSource? Bundles = new KilnBundleSource();
    public ISceneLoader? Scenes = new KilnSceneLoader();
    public IWebSource? Web = new KilnWebSource();

    /// <summary>The current engine's state, or null on a thread without an engine.</summary>
    public static FrameworkState? Current => Engine.HasCurrent ? For(Engine.Current) : null;

    public static FrameworkState For(Engine engine) => states.GetValue(engine, static _ => new FrameworkState());
}
