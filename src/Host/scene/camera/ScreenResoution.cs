using Kel;
using Kiln;

/// <summary>Hands its camera to the helper API's narrow-screen hook when enabled.</summary>
public sealed class ScreenResoution : Behaviour
{
    protected override void OnEnable() => LuaDefine.SetResolution169(GetComponent<Camera>());
}
