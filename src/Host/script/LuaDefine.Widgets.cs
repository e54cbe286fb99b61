using Kiln;
using Widgets;

namespace Kel;

public static partial class LuaDefine
{
    /// <summary>
    /// Records the widget root's design size as <see cref="DefaultScreen"/> and, on screens narrower
    /// than that ratio, hands the root's "Camera" to <see cref="SetResolution169"/>. Nothing without a root.
    /// </summary>
    public static void SetResolution(Root? uiRoot)
    {
        if (uiRoot is null || !uiRoot) return;
        DefaultScreen = new ScreenSize(uiRoot.manualWidth, uiRoot.manualHeight);
        float screenRatio = Screen.Width / (float)Screen.Height;
        float designRatio = DefaultScreen.x / (float)DefaultScreen.y;
        if (screenRatio < designRatio)
            SetResolution169(uiRoot.Transform.Find("Camera")?.SceneObject.GetComponent<Camera>());
    }
}
