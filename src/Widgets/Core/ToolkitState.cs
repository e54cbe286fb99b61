/*
 * Gives each engine its own toolkit lists and flags, created on first request, which static
 * members such as Root.First reach through Engine.Current.
 */
using System.Runtime.CompilerServices;
using Kiln;

namespace Widgets;

/// <summary>The toolkit's lists of one engine: roots, panels in draw order, event systems and hooks.</summary>
internal sealed class ToolkitState
{
    /// <summary>
    /// Weak keys: an entry does not keep its engine alive.
    /// </summary>
    static readonly ConditionalWeakTable<Engine, ToolkitState> states = [];

    /// <summary>
    /// Roots join in OnEnable and leave in OnDisable, so re-enabling one moves it last.
    /// </summary>
    public readonly List<Root> Roots = [];
    public readonly List<Panel> Panels = [];
    public readonly List<EventSystem> EventSystems = [];
    public readonly List<Toggle> Toggles = [];
    public readonly ToolkitHooks Hooks = new();
    public int PanelFrame = -1;
    public bool PanelOrderDirty = true;
    public bool SafeArea = true;
    public int SafeWidth;

    public static ToolkitState Current => For(Engine.Current);

    public static ToolkitState For(Engine engine) => states.GetValue(engine, static _ => new ToolkitState());
}
