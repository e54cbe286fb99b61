using System.Runtime.CompilerServices;
using Kiln;

namespace Widgets;

/// <summary>The object dragged items are moved under while they are dragged (usually with a panel of its own above the rest).</summary>
public class DragDropRoot : Behaviour
{
    sealed class State
    {
        public Transform? root;
    }

    static readonly ConditionalWeakTable<Engine, State> states = [];

    static State S => states.GetValue(Engine.Current, static _ => new State());

    /// <summary>The drag root of the current engine; null when there is none.</summary>
    public static Transform? root => S.root is { } r && r.IsAlive ? r : null;

    protected override void OnEnable() => S.root = Transform;

    protected override void OnDisable()
    {
        if (ReferenceEquals(S.root, Transform)) S.root = null;
    }
}
