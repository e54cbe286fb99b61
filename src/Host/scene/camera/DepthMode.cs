using Kel;
using Kiln;

/// <summary>Switches its camera's depth picture on for the highest render quality (or when no scripts run).</summary>
public sealed class DepthMode : Behaviour
{
    const int HighestQuality = 3;

    protected override void OnEnable() => Reset();

    /// <summary>Depth on when no scripting host runs or the scripts report quality 3; never switched off here.</summary>
    public void Reset()
    {
        Camera? camera = GetComponent<Camera>();
        if (camera is null) return;
        LuaManager? host = LuaManager.getInstance();
        if (host is null || host.GetRenderQuality() == HighestQuality) camera.DepthTextureMode = DepthTextureMode.Depth;
    }
}
