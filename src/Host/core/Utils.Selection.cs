using Moonbind;
using Widgets;

namespace Kel;

public static partial class Utils
{
    /// <summary>Adds a handler (object, selected) to the widget toolkit's selection notification.</summary>
    public static void UICameraAddSelectEvent(EventSystem.SelectionDelegate? callback)
    {
        if (callback is not null) EventSystem.onSelectionChanged += callback;
    }

    /// <summary>Removes a handler added by <see cref="UICameraAddSelectEvent"/>, also when a script passes the same function again.</summary>
    public static void UICameraRemoveSelectEvent(EventSystem.SelectionDelegate? callback)
    {
        // A script's function arrives as a new delegate on every call: match it by the function.
        if (callback is not null) EventSystem.RemoveSelectionListener(h => ScriptDelegates.Same(h, callback));
    }
}
