using Kiln;

namespace Kel;

public static partial class Utils
{
    /// <summary>The cached main camera; empty at start.</summary>
    public static Camera? mMainCamera;

    public static void InitMainCamera() => mMainCamera = Camera.Main;

    /// <summary>The cached main camera, fetched again when the cache is empty or its camera was destroyed.</summary>
    public static Camera? GetMainCamera()
    {
        if (EngineObject.IsNull(mMainCamera)) InitMainCamera();
        return mMainCamera;
    }
}
