using System.Numerics;

namespace Kiln;

/// <summary>
/// Draws the renderers and draw calls of the layers in <see cref="CullingMask"/> into its target
/// (the screen, or <see cref="TargetTexture"/>), in order of <see cref="Depth"/>. The camera looks
/// along its transform's +Z with +Y up. Screen points are in pixels from the bottom left of the
/// target with z the distance in front of the camera; viewport points are the same in 0..1.
/// </summary>
public sealed class Camera : Behaviour
{
    Matrix4x4? customProjection;
    Matrix4x4? customWorldToCamera;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main => RenderSystem.Current.MainCamera;

    /// <summary>The enabled cameras in draw order.</summary>
    public static Camera[] AllCameras => [.. RenderSystem.Current.CamerasInDrawOrder()];

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Draw order among cameras: lower first; equal depths draw in the order the cameras were enabled.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Bit mask of the layers drawn; -1 draws all.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Where it draws; null draws to the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The part of the target drawn into, in 0..1 of its size.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    public bool AllowHdr { get; set; }

    public bool AllowMsaa { get; set; }

    public bool UseOcclusionCulling { get; set; } = true;

    /// <summary>Which depth picture the camera makes for shaders that sample it (bookkeeping: no shader here samples it).</summary>
    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>Set while the camera draws with faces culled the other way round (mirror renders).</summary>
    public bool InvertCulling { get; set; }

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            (int w, int h) = TargetSize;
            return new Rect(Rect.X * w, Rect.Y * h, Rect.Width * w, Rect.Height * h);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    (int Width, int Height) TargetSize =>
        TargetTexture is { } t ? (t.Width, t.Height) : (RenderSystem.Current.ScreenWidth, RenderSystem.Current.ScreenHeight);

    /// <summary>Width over height of the viewport.</summary>
    public float Aspect
    {
        get
        {
            Rect r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>World to camera space: the inverse of the camera's position and rotation (scale ignored); settable until reset.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (customWorldToCamera is { } m) return m;
            Matrix4x4 placement = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(placement, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
        }
        set => customWorldToCamera = value;
    }

    /// <summary>Camera space to clip space (x, y, z in -1..1 after the divide); settable until reset.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => customProjection ?? (Orthographic
            ? OrthographicProjection(OrthographicSize, Aspect, NearClipPlane, FarClipPlane)
            : PerspectiveProjection(FieldOfView, Aspect, NearClipPlane, FarClipPlane));
        set => customProjection = value;
    }

    public void ResetProjectionMatrix() => customProjection = null;

    public void ResetWorldToCameraMatrix() => customWorldToCamera = null;

    /// <summary>World to clip space.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    public static Matrix4x4 OrthographicProjection(float size, float aspect, float near, float far)
    {
        float depth = far - near;
        return new Matrix4x4(
            1f / (size * aspect), 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, 2f / depth, 0,
            0, 0, -(far + near) / depth, 1);
    }

    /// <summary>A perspective projection for a camera looking along +Z (w = distance in front).</summary>
    public static Matrix4x4 PerspectiveProjection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathUtil.Deg2Rad / 2f);
        float depth = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / depth, 1,
            0, 0, -2f * far * near / depth, 0);
    }

    // ---- conversions ---------------------------------------------------------------------------

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1), ViewProjectionMatrix);
        float w = clip.W == 0 ? 1e-6f : clip.W;
        float distance = Vector3.Transform(world, WorldToCameraMatrix).Z;
        return new Vector3((clip.X / w + 1f) / 2f, (clip.Y / w + 1f) / 2f, distance);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        Rect r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        Rect r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0, screen.Z);
    }

    /// <summary>The world point at a viewport point, z world units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        (Vector3 near, Vector3 far) = ViewportSegmentInCameraSpace(viewport.X, viewport.Y);
        float span = far.Z - near.Z;
        float t = span == 0 ? 0 : (viewport.Z - near.Z) / span;
        Vector3 local = near + (far - near) * t;
        return Vector3.Transform(local, CameraToWorld);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        Vector3 v = ScreenToViewportPoint(screen);
        (Vector3 near, Vector3 far) = ViewportSegmentInCameraSpace(v.X, v.Y);
        Matrix4x4 toWorld = CameraToWorld;
        Vector3 a = Vector3.Transform(near, toWorld), b = Vector3.Transform(far, toWorld);
        return new Ray(a, b - a);
    }

    Matrix4x4 CameraToWorld => Matrix4x4.Invert(WorldToCameraMatrix, out Matrix4x4 m) ? m : Matrix4x4.Identity;

    (Vector3 Near, Vector3 Far) ViewportSegmentInCameraSpace(float vx, float vy)
    {
        if (!Matrix4x4.Invert(ProjectionMatrix, out Matrix4x4 inverse)) return (Vector3.Zero, Vector3.UnitZ);
        float x = vx * 2f - 1f, y = vy * 2f - 1f;
        return (Unproject(new Vector4(x, y, -1, 1), inverse), Unproject(new Vector4(x, y, 1, 1), inverse));
    }

    static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverse)
    {
        Vector4 p = Vector4.Transform(ndc, inverse);
        return new Vector3(p.X, p.Y, p.Z) / (p.W == 0 ? 1e-6f : p.W);
    }

    /// <summary>
    /// The four middle points of the view's sides (left, top, right, bottom) at <paramref name="distance"/>
    /// in front of the camera, in world space.
    /// </summary>
    public Vector3[] GetSides(float distance) =>
    [
        ViewportToWorldPoint(new Vector3(0f, 0.5f, distance)),
        ViewportToWorldPoint(new Vector3(0.5f, 1f, distance)),
        ViewportToWorldPoint(new Vector3(1f, 0.5f, distance)),
        ViewportToWorldPoint(new Vector3(0.5f, 0f, distance)),
    ];

    // ---- replacement shader, command buffers, oblique projection ---------------------------------

    /// <summary>The shader this camera draws every object with instead of its own; null when none.</summary>
    public Shader? ReplacementShader { get; private set; }

    /// <summary>The tag that picks the objects the replacement draws ("" draws all).</summary>
    public string ReplacementTag { get; private set; } = "";

    /// <summary>
    /// Draws, from now on, only objects whose shader has a value for <paramref name="tag"/> that the
    /// replacement has too, each with the replacement (and its own material's values); an empty tag
    /// replaces every object's shader.
    /// </summary>
    public void SetReplacementShader(Shader shader, string tag)
    {
        ReplacementShader = shader ?? throw new ArgumentNullException(nameof(shader));
        ReplacementTag = tag ?? "";
    }

    public void ResetReplacementShader()
    {
        ReplacementShader = null;
        ReplacementTag = "";
    }

    /// <summary>Draws the camera now with a replacement shader, then goes back to the one set before.</summary>
    public void RenderWithShader(Shader shader, string tag)
    {
        (Shader? oldShader, string oldTag) = (ReplacementShader, ReplacementTag);
        SetReplacementShader(shader, tag);
        try { Render(); }
        finally { (ReplacementShader, ReplacementTag) = (oldShader, oldTag); }
    }

    readonly List<CommandBuffer> afterEverything = [];

    /// <summary>Runs <paramref name="buffer"/> at <paramref name="when"/> in every render of this camera until removed.</summary>
    public void AddCommandBuffer(CameraEvent when, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        afterEverything.Add(buffer);
    }

    public void RemoveCommandBuffer(CameraEvent when, CommandBuffer buffer) => afterEverything.Remove(buffer);

    public void RemoveCommandBuffers(CameraEvent when) => afterEverything.Clear();

    public CommandBuffer[] GetCommandBuffers(CameraEvent when) => [.. afterEverything];

    public int CommandBufferCount => afterEverything.Count;

    internal IReadOnlyList<CommandBuffer> CommandBuffersAfterEverything => afterEverything;

    /// <summary>
    /// The projection whose near plane is <paramref name="clipPlane"/> (in camera space, points with
    /// n·p + d &gt; 0 visible), keeping the far corners where they were: what a mirror camera uses so
    /// that nothing behind the mirror is drawn.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane)
    {
        Matrix4x4 m = ProjectionMatrix;
        // Column j of the row-vector matrix is row j of the usual (column-vector) projection.
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        if (!Matrix4x4.Invert(m, out Matrix4x4 inverse)) return m;
        var corner = Vector4.Transform(new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1, 1), inverse);
        float denominator = Vector4.Dot(clipPlane, corner);
        if (denominator == 0) return m;
        Vector4 z = clipPlane * (2f * Vector4.Dot(w, corner) / denominator) - w;
        m.M13 = z.X;
        m.M23 = z.Y;
        m.M33 = z.Z;
        m.M43 = z.W;
        return m;
    }

    /// <summary>Raised right before the camera's draw list is built, for components that set up its view (reflections).</summary>
    public event Action<Camera>? PreRender;

    internal void RaisePreRender()
    {
        try { PreRender?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Draws this camera now, into its target, even when it is disabled.</summary>
    public void Render() => RenderSystem.Current.RenderCamera(this);

    /// <summary>Whether the camera draws objects of <paramref name="layer"/>.</summary>
    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    protected override void OnEnable() => RenderSystem.Current.AddCamera(this);

    protected override void OnDisable() => RenderSystem.Current.RemoveCamera(this);

    internal int EnableSequence { get; set; }
}
