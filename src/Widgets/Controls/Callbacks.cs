using Kiln;

namespace Widgets;

/// <summary>Runs a control's callback list.</summary>
internal static class Callbacks
{
    /// <summary>
    /// Runs every callback of <paramref name="callbacks"/> as it stood when called (a callback may
    /// add or remove others); one that throws is logged and does not keep the rest from running.
    /// </summary>
    public static void RunEach(List<Action> callbacks)
    {
        foreach (Action a in callbacks.ToArray())
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
