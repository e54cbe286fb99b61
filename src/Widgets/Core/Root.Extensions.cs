using System.Numerics;
using Kiln;

namespace Widgets;

public partial class Root
{
    /// <summary>Part of the screen lies outside the platform's safe area; on until a root starts.</summary>
    public static bool SafeArea
    {
        get => ToolkitState.Current.SafeArea;
        set => ToolkitState.Current.SafeArea = value;
    }

    /// <summary>For the scripts; the toolkit never reads it.</summary>
    public static int SafeWidth
    {
        get => ToolkitState.Current.SafeWidth;
        set => ToolkitState.Current.SafeWidth = value;
    }

    /// <summary>For the scripts; the toolkit never reads it.</summary>
    public int OffsetScale;

    /// <summary>Offset that camera-anchored panels move their sides inwards by, in world units.</summary>
    public Vector2 AreaRatio;

    partial void AfterStart() => InitAreaOffset();

    /// <summary>Measures the unsafe screen border and re-anchors every active panel below.</summary>
    public Vector2 InitAreaOffset()
    {
        Rect safe = Screen.SafeArea;
        float dw = Screen.Width - safe.Width, dh = Screen.Height - safe.Height;
        SafeArea = dw > 0 || dh > 0;
        AreaRatio = new Vector2(dw / Math.Max(1, Screen.Height), 0);
        UpdatePanelAnchors();
        return AreaRatio;
    }

    public Vector2 GetAreaOffset() => AreaRatio;

    /// <summary>Sets the offset by hand and re-anchors every active panel below.</summary>
    public void SetAreaOffset(Vector2 offset)
    {
        AreaRatio = offset;
        UpdatePanelAnchors();
    }

    void UpdatePanelAnchors()
    {
        foreach (Panel p in SceneObject.GetComponentsInChildren<Panel>())
        {
            p.UpdateAnchors();
            foreach (Widget w in p.SceneObject.GetComponentsInChildren<Widget>())
                if (ReferenceEquals(Panel.Find(w.Transform), p)) w.UpdateAnchors();
        }
    }
}
