using Kiln;

namespace Widgets;

public sealed partial class EventSystem
{
    /// <summary>Told of a selection change: the object and whether it is now selected.</summary>
    public delegate void SelectionDelegate(SceneObject go, bool selected);

    sealed class SelectionListeners
    {
        public SelectionDelegate? handlers;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, SelectionListeners> selection = [];

    static SelectionListeners Listeners => selection.GetValue(Engine.Current, static _ => new SelectionListeners());

    /// <summary>
    /// Raised for every selection change of the current engine, whatever object it concerns: first the
    /// object losing the selection (false), then the one gaining it (true), each after its own handlers.
    /// </summary>
    public static event SelectionDelegate? onSelectionChanged
    {
        add => Listeners.handlers += value;
        remove => Listeners.handlers -= value;
    }

    /// <summary>
    /// Removes the most recently added selection handler that <paramref name="match"/> accepts, for
    /// callers whose handlers are not comparable as delegates; false when none matched.
    /// </summary>
    public static bool RemoveSelectionListener(Predicate<SelectionDelegate> match)
    {
        SelectionListeners l = Listeners;
        if (l.handlers is not { } handlers) return false;
        Delegate[] all = handlers.GetInvocationList();
        for (int i = all.Length - 1; i >= 0; i--)
        {
            if (!match((SelectionDelegate)all[i])) continue;
            l.handlers = (SelectionDelegate?)Delegate.Remove(handlers, all[i]);
            return true;
        }
        return false;
    }

    static void NotifySelection(SceneObject go, bool selected)
    {
        if (Listeners.handlers is not { } handlers) return;
        // One failing listener must not keep the others from hearing of the change.
        foreach (SelectionDelegate handler in handlers.GetInvocationList().Cast<SelectionDelegate>())
        {
            try { handler(go, selected); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
