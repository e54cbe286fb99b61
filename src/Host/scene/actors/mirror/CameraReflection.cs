/*
 * Ties a mirror pass to the PreRender event of the camera on the same object, so the reflection is
 * drawn before that camera draws the surfaces using it. Start and SetParams build the texture, the
 * hidden camera and its matrices, then give the texture to the planes' materials. BeforeRender
 * does the repeated work, counting renders and remaking a texture or mirror camera that has gone
 * missing. Without a live first entry in reflPlane, nothing is built or rendered. Disabling or
 * destroying the component gives everything back through TearDown.
 */
using System.Numerics;
using Kiln;

/// <summary>
/// A real-time mirror for horizontal surfaces: every few renders of its camera it renders the scene
/// as seen in the mirror plane through a hidden mirror camera (drawing only shaders tagged
/// "MirrorReflect") into a texture at a fraction of the screen, and hands that texture to the
/// reflecting materials as "_ReflectionTex".
/// </summary>
public sealed class CameraReflection : Behaviour
{
    internal const string ShaderName = "Hidden/MirrorReflectionShader";
    internal const string ReplacementTag = "MirrorReflect";
    internal const string RootName = "MirrorReflectRoot";
    static readonly int ReflectionTexId = Shader.PropertyToID("_ReflectionTex");

    public int m_TextureScale = 4;
    public float m_ClipPlaneOffset = 0.07f;
    public SceneObject?[]? reflPlane;
    /// <summary>
    /// Copied into the mirror camera's culling mask only when that camera is made, so a later
    /// change waits for the next one. At 0 the mask selects no layer.
    /// </summary>
    public int m_ReflectLayers;
    public int Frequency = 2;
    /// <summary>
    /// When off, the matrices date from Start or a rebuild; a camera or plane that moves needs it
    /// on, so that BeforeRender recomputes them for each reflection.
    /// </summary>
    public bool CalculateCameraPreFrame;
    public int flash = 1;
    public RenderTexture? m_ReflectionTexture;
    public int m_OldReflectionTextureScale;
    public Shader? reflectShader;
    public Renderer? curRenderer;
    public Material?[]? curMaterials;
    public Camera? cam;
    public Camera? reflectionCamera;
    public SceneObject? mirrObj;

    /// <summary>How many reflections were rendered; for tests and the frame overlay.</summary>
    public int RenderCount { get; private set; }

    /// <summary>Sets the reflecting objects and rebuilds.</summary>
    public void SetParams(SceneObject?[]? planeObjs)
    {
        reflPlane = planeObjs;
        Rebuild();
    }

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        // With no plane yet, the set-up is left to SetParams.
        if (cam is null || FirstPlane is null) return;
        if (NeedsTexture) MakeTexture();
        MakeMirrorCamera();
        ComputeMatrices();
        HandOver();
    }

    protected override void OnEnable()
    {
        if (GetComponent<Camera>() is { } own) own.PreRender += BeforeRender;
    }

    protected override void OnDisable()
    {
        if (GetComponent<Camera>() is { } own) own.PreRender -= BeforeRender;
        TearDown();
    }

    protected override void OnDestroy() => TearDown();

    /// <summary>
    /// Only the first entry sets the mirror height; the other planes share its reflection, so they
    /// should lie level with it.
    /// </summary>
    SceneObject? FirstPlane => reflPlane is { Length: > 0 } planes && planes[0] is { } p && p ? p : null;

    bool NeedsTexture => m_ReflectionTexture is null || !m_ReflectionTexture || m_OldReflectionTextureScale != m_TextureScale;

    // A scale below 1 would divide by zero, and a tiny camera must still get a texture.
    int Scale => Math.Max(1, m_TextureScale);

    void Rebuild()
    {
        if (FirstPlane is null) return;
        // Reached when planes arrive before Start has found the camera: leftovers are dropped and
        // everything is built in dependency order, the camera first because the texture takes its
        // size from it.
        if (cam is null || !cam)
        {
            ReleaseTexture();
            DeleteMirrorCamera();
            cam = GetComponent<Camera>();
            MakeTexture();
            MakeMirrorCamera();
            ComputeMatrices();
        }
        if (NeedsTexture) MakeTexture();
        if ((reflectionCamera is null || !reflectionCamera) && cam is not null && cam)
        {
            MakeMirrorCamera();
            ComputeMatrices();
        }
        if (reflectionCamera is not null && reflectionCamera) reflectionCamera.TargetTexture = m_ReflectionTexture;
        HandOver();
    }

    void BeforeRender(Camera _)
    {
        // Leaving before the counter moves means that renders skipped here do not count towards
        // Frequency.
        if (FirstPlane is null || Shader.GlobalMaximumLod < 300) return;
        // Renders once in every Frequency calls: with 2 and flash at 1, the first call raises
        // flash to 2 and returns, the second resets it and renders. A Frequency of 1 or less
        // renders on each call.
        if (flash < Frequency)
        {
            flash++;
            return;
        }
        flash = 1;
        cam ??= GetComponent<Camera>();
        if (cam is null || !cam || cam.Orthographic) return;
        if (NeedsTexture) MakeTexture();
        if (reflectionCamera is null || !reflectionCamera) MakeMirrorCamera();
        if (CalculateCameraPreFrame) ComputeMatrices();
        reflectionCamera!.TargetTexture = m_ReflectionTexture;
        // A reflection reverses the winding of triangles, so without this the front faces would be
        // culled and the back faces drawn.
        reflectionCamera.InvertCulling = true;
        reflectionCamera.Render();
        reflectionCamera.InvertCulling = false;
        RenderCount++;
    }

    void MakeTexture()
    {
        if (cam is null || !cam) return;
        ReleaseTexture();
        int scale = Scale;
        // A 1920 × 1080 camera at scale 4 gets a 480 × 270 texture.
        m_ReflectionTexture = RenderTexture.GetTemporary(Math.Max(1, cam.PixelWidth / scale), Math.Max(1, cam.PixelHeight / scale), 16);
        m_ReflectionTexture.Name = "MirrorReflection";
        // Stores the raw setting, not the clamped Scale, because NeedsTexture compares against the
        // raw one; otherwise a setting of 0 would remake the texture on each check.
        m_OldReflectionTextureScale = m_TextureScale;
        // The old texture is already released, so both its writer, the mirror camera, and its
        // readers, the materials, must be switched to the new one.
        if (reflectionCamera is not null && reflectionCamera) reflectionCamera.TargetTexture = m_ReflectionTexture;
        HandOver();
    }

    void ReleaseTexture()
    {
        if (m_ReflectionTexture is not null && m_ReflectionTexture) RenderTexture.ReleaseTemporary(m_ReflectionTexture);
        m_ReflectionTexture = null;
    }

    void MakeMirrorCamera()
    {
        if (cam is null || !cam) return;
        var o = new SceneObject("MirrorReflectCamera for " + cam.Name);
        o.Transform.Position = Transform.Position;
        o.Transform.Rotation = Transform.Rotation;
        Camera mirror = o.AddComponent<Camera>();
        // Kept off so that it draws only when BeforeRender calls Render.
        mirror.Enabled = false;
        mirror.ClearFlags = CameraClearFlags.SolidColor;
        mirror.BackgroundColor = new Color(0, 0, 0, 0);
        mirror.CullingMask = m_ReflectLayers;
        mirror.AllowMsaa = false;
        mirror.AllowHdr = false;
        mirror.UseOcclusionCulling = false;
        mirror.Depth = -10;
        mirror.TargetTexture = m_ReflectionTexture;
        reflectShader = Shader.Find(ShaderName);
        if (reflectShader is null) Log.Error("reflectShader is null");
        else mirror.SetReplacementShader(reflectShader, ReplacementTag);
        // The shared parent may have been removed by another mirror's clean-up: make it again.
        mirrObj = SceneObject.FindWithTag(RootName);
        if (mirrObj is null || !mirrObj)
        {
            mirrObj = new SceneObject(RootName) { Tag = RootName };
            mirrObj.Transform.Position = Vector3.Zero;
            mirrObj.Transform.Rotation = Quaternion.Identity;
        }
        o.Transform.SetParent(mirrObj.Transform, true);
        o.Name = "MirrorReflectCamera for " + cam.Name;
        mirror.FarClipPlane = cam.FarClipPlane;
        mirror.NearClipPlane = cam.NearClipPlane;
        mirror.Orthographic = cam.Orthographic;
        mirror.FieldOfView = cam.FieldOfView;
        mirror.OrthographicSize = cam.OrthographicSize;
        reflectionCamera = mirror;
    }

    /// <summary>The reflection in the plane (a, b, c, d), in the engine's row-vector form.</summary>
    internal static Matrix4x4 Reflection(Vector4 plane)
    {
        // Expects (a, b, c) of unit length; otherwise the result would also scale. For the plane
        // (0, 1, 0, -2.07) the height becomes -y + 4.14, so an eye at 5 lands at -0.86, equally
        // far below 2.07.
        float a = plane.X, b = plane.Y, c = plane.Z, d = plane.W;
        // The transpose of the column-vector matrix: the translation sits in the last row.
        return new Matrix4x4(
            1 - 2 * a * a, -2 * b * a, -2 * c * a, 0,
            -2 * a * b, 1 - 2 * b * b, -2 * c * b, 0,
            -2 * a * c, -2 * b * c, 1 - 2 * c * c, 0,
            -2 * d * a, -2 * d * b, -2 * d * c, 1);
    }

    /// <summary>The mirror plane through the first reflecting object, raised by the clip offset.</summary>
    internal Vector4 Plane(Vector3 p) => new(0, 1, 0, -Vector3.Dot(Vector3.UnitY, p) - m_ClipPlaneOffset);

    void ComputeMatrices()
    {
        if (FirstPlane is not { } first || cam is null || !cam || reflectionCamera is null || !reflectionCamera) return;
        Vector3 p = first.Transform.Position;
        Vector3 n = Vector3.UnitY;
        Matrix4x4 r = Reflection(Plane(p));
        Vector3 eye = cam.Transform.Position;
        // An eye within 0.001 of world height zero keeps the previous matrices.
        if (MathF.Abs(eye.Y) < 0.001f) return;
        // With row vectors the left factor applies first: points are mirrored in the world, then
        // taken into the camera's view.
        Matrix4x4 view = r * cam.WorldToCameraMatrix;
        reflectionCamera.WorldToCameraMatrix = view;
        Vector3 point = Vector3.Transform(p + n * m_ClipPlaneOffset, view);
        Vector3 normal = Vector3.Normalize(Vector3.TransformNormal(n, view));
        // The mirror plane, in view space, becomes the near clipping plane, so geometry on its far
        // side does not show up in the reflection.
        reflectionCamera.ProjectionMatrix = cam.CalculateObliqueMatrix(new Vector4(normal, -Vector3.Dot(point, normal)));
        reflectionCamera.Transform.Position = Vector3.Transform(eye, r);
        Vector3 euler = cam.Transform.EulerAngles;
        reflectionCamera.Transform.EulerAngles = new Vector3(0, euler.Y, euler.Z);
    }

    void HandOver()
    {
        if (reflPlane is null) return;
        foreach (SceneObject? plane in reflPlane)
        {
            curRenderer = plane is not null && plane ? plane.GetComponent<Renderer>() : null;
            if (curRenderer is null || !curRenderer) return;
            curMaterials = curRenderer.SharedMaterials;
            foreach (Material? m in curMaterials)
                if (m is not null && m && m.HasProperty(ReflectionTexId)) m.SetTexture(ReflectionTexId, m_ReflectionTexture);
        }
    }

    void TearDown()
    {
        // Runs for both disabling and destroying; the cleared fields turn a second call into a
        // no-op.
        if (reflectionCamera is not null && reflectionCamera) reflectionCamera.ResetReplacementShader();
        ReleaseTexture();
        DeleteMirrorCamera();
    }

    void DeleteMirrorCamera()
    {
        if (reflectionCamera is not null && reflectionCamera) DestroyImmediate(reflectionCamera);
        // The mirror camera's object is a child of this root and goes with it, as do those of
        // other mirrors under the same root.
        if (mirrObj is not null && mirrObj) DestroyImmediate(mirrObj);
        reflectionCamera = null;
        mirrObj = null;
    }
}
