using Kiln;
using Widgets;

namespace Kel;

/// <summary>How the lists find the scroll view and panel above them and hook its clip-moved notification.</summary>
internal static class ListViews
{
    /// <summary>The cached scroll view, or the nearest one above <paramref name="list"/> while it is missing.</summary>
    public static ScrollView? Nearest(Transform list, ref ScrollView? cached)
    {
        if (EngineObject.IsNull(cached)) cached = list.Parent?.SceneObject.GetComponentInParent<ScrollView>();
        return EngineObject.IsNull(cached) ? null : cached;
    }

    /// <summary>The cached panel, or the panel of <paramref name="view"/> while it is missing.</summary>
    public static Panel? PanelOf(ScrollView? view, ref Panel? cached)
    {
        if (EngineObject.IsNull(cached)) cached = view?.panel;
        return EngineObject.IsNull(cached) ? null : cached;
    }
}

/// <summary>One handler on a panel's clip-moved notification, added once and taken off again.</summary>
internal sealed class ClipMoveHook(OnClippingMoved handler)
{
    Panel? hooked;

    public void Attach(Panel? panel)
    {
        if (hooked is not null || panel is null) return;
        panel.onClipMove += handler;
        hooked = panel;
    }

    public void Detach()
    {
        if (hooked is not null && !EngineObject.IsNull(hooked)) hooked.onClipMove -= handler;
        hooked = null;
    }
}
