using Kiln;

/// <summary>Gives its camera a field of view of 60 degrees on screens narrower than 16:9.</summary>
public sealed class BattleCameraFit : Behaviour
{
    const float WideAspect = 0.5625f;

    public Camera? camera;

    protected override void Awake() => camera = GetComponent<Camera>();

    protected override void OnEnable() => SetFieldOfView();

    /// <summary>60 degrees when the screen needs it; otherwise the scene's own field of view stays.</summary>
    public void SetFieldOfView()
    {
        if (ScreenNeedFit() && !EngineObject.IsNull(camera)) camera.FieldOfView = 60;
    }

    /// <summary>Whether height / width exceeds 9 / 16.</summary>
    public bool ScreenNeedFit() => (float)Screen.Height / Screen.Width > WideAspect;
}
