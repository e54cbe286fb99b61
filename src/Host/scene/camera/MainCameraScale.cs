using Kiln;

namespace Kel;

/// <summary>
/// Render-resolution scaling: once a scale below 1 is set, the main camera draws into a smaller
/// texture that a child camera, "Back Buffer Camera", stretches onto the screen after everything
/// else. The screen size is the one the component woke with.
/// </summary>
public sealed class MainCameraScale : Behaviour
{
    public const string BackBufferName = "Back Buffer Camera";
    public const string CommandBufferName = "Blit to back buffer";

    public float _scale = 1;
    public Camera? _camera;
    public Camera? _backBufferCamera;
    public RenderTexture? _frameBuffer;
    public CommandBuffer? _commandBuffer;
    public int screenWidth;
    public int screenHeight;

    protected override void Awake()
    {
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
        _camera = GetComponent<Camera>();
        if (_camera is null)
        {
            Log.Error($"MainCameraScale {Name}: no camera on its object.");
            return;
        }
        var child = new SceneObject(BackBufferName, SceneObject.Scene);
        child.Transform.SetParent(Transform, false);
        _backBufferCamera = child.AddComponent<Camera>();
        _backBufferCamera.CullingMask = 0;
        _backBufferCamera.ClearFlags = CameraClearFlags.Depth;
        _backBufferCamera.UseOcclusionCulling = false;
        _backBufferCamera.AllowHdr = false;
        _backBufferCamera.AllowMsaa = false;
        _backBufferCamera.Depth = _camera.Depth;
    }

    /// <summary>Renders at <paramref name="scale"/> (clamped to 0.2..1) of the screen; the same argument again does nothing.</summary>
    public void SetCameraScale(float scale)
    {
        if (scale == _scale) return;
        _scale = Math.Clamp(scale, 0.2f, 1f);
        SetUp();
    }

    void SetUp()
    {
        if (EngineObject.IsNull(_camera) || EngineObject.IsNull(_backBufferCamera)) return;
        ReleaseFrameBuffer();
        _frameBuffer = RenderTexture.GetTemporary((int)(_scale * screenWidth), (int)(_scale * screenHeight));
        _frameBuffer.FilterMode = FilterMode.Bilinear;
        _camera.TargetTexture = _frameBuffer;
        if (_commandBuffer is not null) _backBufferCamera.RemoveCommandBuffer(CameraEvent.AfterEverything, _commandBuffer);
        _commandBuffer = new CommandBuffer { Name = CommandBufferName };
        _commandBuffer.Blit(_frameBuffer, null);
        _backBufferCamera.AddCommandBuffer(CameraEvent.AfterEverything, _commandBuffer);
        // Cameras of equal depth draw in the order they were enabled: the copy must follow the
        // main camera's picture, whichever of the two woke first.
        _backBufferCamera.Enabled = false;
        _backBufferCamera.Enabled = true;
    }

    void ReleaseFrameBuffer()
    {
        if (EngineObject.IsNull(_frameBuffer)) return;
        if (!EngineObject.IsNull(_camera) && _camera.TargetTexture == _frameBuffer) _camera.TargetTexture = null;
        RenderTexture.ReleaseTemporary(_frameBuffer);
        _frameBuffer = null;
    }

    protected override void OnDestroy() => ReleaseFrameBuffer();
}
