using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kiln;

/// <summary>
/// The rendering state of one engine: its cameras, renderers, draw sources, screen size, active
/// render texture and backend. Made on first use and hooked into the engine's render phase, where
/// it builds one draw list per enabled camera (in depth order) and hands it to the backend.
/// </summary>
public sealed class RenderSystem
{
    static readonly ConditionalWeakTable<Engine, RenderSystem> systems = [];

    readonly Engine engine;
    readonly List<Camera> cameras = [];
    readonly List<Renderer> renderers = [];
    readonly List<IDrawSource> sources = [];
    readonly List<(Mesh Mesh, Matrix4x4 Matrix, Material Material, int Layer, Camera? Camera, int SubMesh)> immediate = [];
    readonly List<Camera> drawOrder = [];
    readonly List<DrawList> listPool = [];
    readonly List<RenderTexture> temporaryPool = [];
    int cameraSequence;
    int screenWidth = 1280;
    int screenHeight = 720;

    RenderSystem(Engine engine)
    {
        this.engine = engine;
        Backend = new RecordingBackend(this);
        engine.AddFrameHook(FramePhase.Render, RenderFrame);
    }

    /// <summary>The rendering state of <paramref name="engine"/>, made on first use.</summary>
    public static RenderSystem For(Engine engine) => systems.GetValue(engine, static e => new RenderSystem(e));

    /// <summary>The rendering state of the current engine.</summary>
    public static RenderSystem Current => For(Engine.Current);

    /// <summary>The texts drawn over the picture after every camera.</summary>
    public ScreenOverlay Overlay { get; } = new();

    /// <summary>Where the draw lists go; a <see cref="RecordingBackend"/> until the window replaces it.</summary>
    public IRenderBackend Backend { get; set; }

    /// <summary>The recording backend when that is the one in use (headless runs and tests), else null.</summary>
    public RecordingBackend? Recording => Backend as RecordingBackend;

    /// <summary>Size in pixels of the screen the cameras without a target draw into (the design resolution in the window).</summary>
    public int ScreenWidth => screenWidth;

    public int ScreenHeight => screenHeight;

    /// <summary>The area free of notches and rounded corners, in pixels from the bottom left; the whole screen on the desktop unless set.</summary>
    public Rect SafeArea
    {
        get => safeArea ?? new Rect(0, 0, screenWidth, screenHeight);
        set => safeArea = value;
    }

    Rect? safeArea;

    /// <summary>Raised after the screen size changed.</summary>
    public event Action? ScreenResized;

    /// <summary>Sets the screen's size in pixels; the window letterboxes it.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (width == screenWidth && height == screenHeight) return;
        screenWidth = width;
        screenHeight = height;
        ScreenResized?.Invoke();
    }

    public RenderTexture? ActiveRenderTexture { get; set; }

    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<Renderer> Renderers => renderers;

    public Camera? MainCamera
    {
        get
        {
            foreach (Camera c in cameras)
                if (c.SceneObject.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>Adds geometry from outside the components (the widget toolkit), asked for every camera each frame.</summary>
    public void AddDrawSource(IDrawSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    public void RemoveDrawSource(IDrawSource source) => sources.Remove(source);

    /// <summary>Draws a mesh once, in this frame only, for every camera (or one) that draws <paramref name="layer"/>.</summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera = null, int subMesh = 0) =>
        immediate.Add((mesh, matrix, material, layer, camera, subMesh));

    internal void AddCamera(Camera c)
    {
        if (cameras.Contains(c)) return;
        c.EnableSequence = ++cameraSequence;
        cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => cameras.Remove(c);

    internal void AddRenderer(Renderer r)
    {
        if (!renderers.Contains(r)) renderers.Add(r);
    }

    internal void RemoveRenderer(Renderer r) => renderers.Remove(r);

    /// <summary>The enabled cameras by depth; equal depths keep the order they were enabled in.</summary>
    public IReadOnlyList<Camera> CamerasInDrawOrder()
    {
        drawOrder.Clear();
        drawOrder.AddRange(cameras);
        drawOrder.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.EnableSequence.CompareTo(b.EnableSequence));
        return drawOrder;
    }

    /// <summary>The global float "_SceneTime": scaled seconds since start-up, set before each frame is drawn, for shaders that move by themselves (water, wind, scrolling layers).</summary>
    public static readonly int SceneTimeId = Shader.PropertyToID("_SceneTime");

    /// <summary>Draws every enabled camera; the engine calls this in its render phase.</summary>
    public void RenderFrame()
    {
        Shader.SetGlobalFloat(SceneTimeId, (float)engine.Time.Time);
        Backend.BeginFrame();
        IReadOnlyList<Camera> order = CamerasInDrawOrder();
        for (int i = 0; i < order.Count; i++) Render(order[i], Rent(i));
        Overlay.Draw(this);
        immediate.Clear();
        Backend.EndFrame();
    }

    /// <summary>Draws one camera now (a manual render), whether it is enabled or not.</summary>
    public void RenderCamera(Camera camera)
    {
        // Manual renders come every frame (a mirror's camera) and may nest (one from inside another
        // camera's pre-render): each depth keeps one list, so none is made per render.
        if (manualDepth == manualLists.Count) manualLists.Add(new DrawList());
        DrawList list = manualLists[manualDepth++];
        try { Render(camera, list); }
        finally { manualDepth--; }
    }

    readonly List<DrawList> manualLists = [];
    int manualDepth;

    /// <summary>Builds a camera's draw list without drawing it.</summary>
    public DrawList BuildDrawList(Camera camera)
    {
        var list = new DrawList();
        Build(camera, list, camera.TargetTexture);
        return list;
    }

    DrawList Rent(int index)
    {
        while (listPool.Count <= index) listPool.Add(new DrawList());
        return listPool[index];
    }

    // A camera with image hooks draws into a temporary texture that the hooks pass along, the last
    // one into the camera's own target; then its command buffers run.
    void Render(Camera camera, DrawList list)
    {
        RenderTexture? target = camera.TargetTexture;
        hooks.Clear();
        camera.SceneObject.GetComponents(hooks);
        hooks.RemoveAll(static h => h is Behaviour { IsActiveAndEnabled: false });
        if (hooks.Count == 0)
        {
            Build(camera, list, target);
            Backend.Execute(list);
        }
        else
        {
            int w = target?.Width ?? screenWidth, h = target?.Height ?? screenHeight;
            RenderTexture source = GetTemporary(w, h, 24);
            Build(camera, list, source);
            Backend.Execute(list);
            IImageHook[] chain = [.. hooks];
            for (int i = 0; i < chain.Length; i++)
            {
                RenderTexture? destination = i == chain.Length - 1 ? target : GetTemporary(w, h, 24);
                try { chain[i].OnRenderImage(source, destination); }
                catch (Exception e) { Log.Exception(e); }
                ReleaseTemporary(source);
                if (destination is not null) source = destination;
            }
        }
        foreach (CommandBuffer buffer in camera.CommandBuffersAfterEverything)
            foreach (BlitCommand blit in buffer.Blits)
                Blit(buffer.Name, blit.Source, blit.Destination ?? target, blit.Material, blit.Pass);
    }

    readonly List<IImageHook> hooks = [];
    readonly DrawList blitList = new();
    Mesh? blitQuad;

    /// <summary>
    /// Copies <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the
    /// screen), through <paramref name="material"/>'s pass <paramref name="pass"/> (every pass when
    /// negative) with the source as its "_MainTex", or plainly without a material. The destination
    /// becomes the active render texture.
    /// </summary>
    public void Blit(string label, Texture source, RenderTexture? destination, Material? material = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        blitQuad ??= new Mesh
        {
            Name = "Blit",
            Vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)],
            Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Triangles = [0, 1, 2, 2, 3, 0],
        };
        var block = new MaterialPropertyBlock();
        block.SetTexture("_MainTex", source);
        blitList.BeginBlit(label, destination, screenWidth, screenHeight);
        blitList.AddMesh(null, blitQuad, 0, material, Matrix4x4.Identity, 0, block, pass);
        Backend.Execute(blitList);
        ActiveRenderTexture = destination;
    }

    void Build(Camera camera, DrawList list, RenderTexture? target)
    {
        camera.RaisePreRender();
        list.Begin(camera, screenWidth, screenHeight, target);
        Shader? replacement = camera.ReplacementShader;
        string tag = camera.ReplacementTag;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            if (!camera.DrawsLayer(r.SceneObject.Layer)) continue;
            r.PrepareDraw();
            Mesh? mesh = r.DrawMesh;
            if (mesh is null || mesh.VertexCount == 0) continue;
            Matrix4x4 matrix = r.DrawMatrix;
            int subMeshes = mesh.SubMeshCount;
            for (int s = 0; s < subMeshes; s++)
            {
                // A renderer with fewer materials than sub-meshes leaves the extra sub-meshes undrawn.
                if (s >= r.MaterialCount) break;
                Material? material = r.MaterialAt(s);
                Shader? shader = material?.Shader;
                if (replacement is not null)
                {
                    if (!Replaces(replacement, tag, shader)) continue;
                    shader = replacement;
                }
                list.AddMesh(r, mesh, s, material, matrix, r.SortingOrder, r.PropertyBlock, -1, shader);
            }
        }
        foreach (var d in immediate)
        {
            if (d.Camera is not null && d.Camera != camera) continue;
            if (!camera.DrawsLayer(d.Layer) || d.SubMesh >= d.Mesh.SubMeshCount) continue;
            Shader? shader = d.Material.Shader;
            if (replacement is not null)
            {
                if (!Replaces(replacement, tag, shader)) continue;
                shader = replacement;
            }
            list.AddMesh(null, d.Mesh, d.SubMesh, d.Material, d.Matrix, 0, null, -1, shader);
        }
        if (replacement is null)
            for (int i = 0; i < sources.Count; i++)
            {
                try { sources[i].CollectDrawCalls(camera, list); }
                catch (Exception e) { Log.Exception(e); }
            }
        list.Sort();
    }

    // With a tag, only objects whose shader has a value for it that the replacement shares are drawn.
    static bool Replaces(Shader replacement, string tag, Shader? own)
    {
        if (tag.Length == 0) return true;
        string value = own?.GetTag(tag) ?? "";
        return value.Length > 0 && replacement.GetTag(tag) == value;
    }

    internal void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<Color32> destination) =>
        Backend.ReadPixels(source, x, y, width, height, destination);

    internal RenderTexture GetTemporary(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        for (int i = 0; i < temporaryPool.Count; i++)
        {
            RenderTexture rt = temporaryPool[i];
            if (rt.Width != width || rt.Height != height || rt.Depth != depth || rt.Format != format) continue;
            temporaryPool.RemoveAt(i);
            rt.InPool = false;
            return rt;
        }
        var created = new RenderTexture(width, height, depth, format) { Name = "TempBuffer", IsTemporary = true };
        created.Create();
        return created;
    }

    internal void ReleaseTemporary(RenderTexture? texture)
    {
        if (EngineObject.IsNull(texture)) return;
        if (!texture.IsTemporary)
        {
            Log.Error($"RenderTexture '{texture.Name}' was not taken with GetTemporary and is not released.");
            return;
        }
        if (texture.InPool) return;
        if (ActiveRenderTexture == texture) ActiveRenderTexture = null;
        texture.InPool = true;
        temporaryPool.Add(texture);
    }

    public override string ToString() => $"RenderSystem of {engine.ActiveScene.Name}";
}
