using System.Numerics;

namespace Kiln;

/// <summary>What one camera draws in one frame: its target, clear and view, and the items in draw order.</summary>
public sealed class DrawList
{
    readonly List<DrawItem> items = [];
    ulong[] keys = [];
    UInt128[] wideKeys = [];
    int[] positions = [];
    DrawItem[] scratch = [];

    /// <summary>The camera drawing, or null for a copy between textures (<see cref="IsBlit"/>).</summary>
    public Camera? Camera { get; private set; }

    /// <summary>True for a full-target copy (a blit): one quad in clip space, drawn without depth or culling.</summary>
    public bool IsBlit { get; private set; }

    /// <summary>What drew the list: the camera's name, "Blit", or a command buffer's name.</summary>
    public string Label { get; private set; } = "";

    /// <summary>The render texture drawn into, or null for the screen.</summary>
    public RenderTexture? Target { get; private set; }

    public CameraClearFlags ClearFlags { get; private set; }

    public Color BackgroundColor { get; private set; }

    /// <summary>World to clip space of the camera.</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>World to camera space of the camera (+Z in front).</summary>
    public Matrix4x4 WorldToCamera { get; private set; }

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect PixelRect { get; private set; }

    public int TargetWidth { get; private set; }

    public int TargetHeight { get; private set; }

    public IReadOnlyList<DrawItem> Items => items;

    /// <summary>Adds a submitted draw call (once per pass of its material's shader) when the camera draws its layer.</summary>
    public void Add(DrawCall call)
    {
        if (Camera?.DrawsLayer(call.Layer) == false || call.Triangles.Count == 0) return;
        Material? material = call.Material;
        if (material is not null && !material.Shader.IsWithinLod) return;
        int passes = material?.Shader.PassCount ?? 1;
        for (int pass = 0; pass < passes; pass++)
            items.Add(new DrawItem
            {
                RenderQueue = call.RenderQueue,
                SortingOrder = call.SortingOrder,
                Sequence = items.Count,
                DrawCall = call,
                Material = material,
                Shader = material?.Shader,
                LocalToWorld = call.LocalToWorld,
                Pass = pass,
            });
    }

    /// <summary>
    /// Adds a sub-mesh drawn with <paramref name="material"/>: every pass of its shader, or only
    /// <paramref name="pass"/> when that is not negative. Shaders above the level of detail draw nothing.
    /// </summary>
    internal void AddMesh(Renderer? renderer, Mesh mesh, int subMesh, Material? material, Matrix4x4 matrix, int sortingOrder,
        MaterialPropertyBlock? block, int pass = -1, Shader? shader = null)
    {
        shader ??= material?.Shader;
        if (shader is not null && !shader.IsWithinLod) return;
        int passes = shader?.PassCount ?? 1;
        if (pass >= passes) return;
        Vector3 centre = Vector3.Transform(Vector3.Transform(mesh.Bounds.Center, matrix), WorldToCamera);
        for (int p = pass < 0 ? 0 : pass; p < (pass < 0 ? passes : pass + 1); p++)
            items.Add(new DrawItem
            {
                RenderQueue = material?.RenderQueue ?? RenderQueues.Geometry,
                SortingOrder = sortingOrder,
                Sequence = items.Count,
                Renderer = renderer,
                Mesh = mesh,
                SubMesh = subMesh,
                Material = material,
                Shader = shader,
                PropertyBlock = block,
                LocalToWorld = matrix,
                Distance = centre.Z,
                Pass = p,
            });
    }

    internal void Begin(Camera camera, int screenWidth, int screenHeight, RenderTexture? target)
    {
        items.Clear();
        Camera = camera;
        IsBlit = false;
        Label = camera.Name;
        Target = target;
        ClearFlags = camera.ClearFlags;
        BackgroundColor = camera.BackgroundColor;
        ViewProjection = camera.ViewProjectionMatrix;
        WorldToCamera = camera.WorldToCameraMatrix;
        PixelRect = camera.PixelRect;
        TargetWidth = Target?.Width ?? screenWidth;
        TargetHeight = Target?.Height ?? screenHeight;
    }

    /// <summary>
    /// Orders the items by queue, then sorting order, then distance (opaque queues front to back so
    /// the depth test rejects hidden pixels early, transparent ones back to front so they blend over
    /// what lies behind), then submission. Sorting packed keys and then moving each item once is much
    /// cheaper than sorting the large item structs themselves.
    /// </summary>
    internal void Sort()
    {
        int n = items.Count;
        if (n < 2) return;
        if (positions.Length < n)
        {
            int size = Math.Max(n, positions.Length * 2);
            positions = new int[size];
            scratch = new DrawItem[size];
        }
        Span<DrawItem> span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        bool distances = false;
        for (int i = 0; i < n && !distances; i++) distances = span[i].Distance > 0;
        // Lists without distances (the widget toolkit's) sort on narrower keys, which is faster.
        if (distances) SortWithDistances(span, n);
        else SortByQueue(span, n);
        for (int i = 0; i < n; i++) scratch[i] = span[positions[i]];
        scratch.AsSpan(0, n).CopyTo(span);
        Array.Clear(scratch, 0, n);
    }

    // Queues and sorting orders beyond 16 bits are clamped; the engines' own ranges are narrower.
    static ulong QueueAndOrder(in DrawItem item) =>
        (ulong)Math.Clamp(item.RenderQueue, 0, ushort.MaxValue) << 48
        | (ulong)(Math.Clamp(item.SortingOrder, short.MinValue, short.MaxValue) - short.MinValue) << 32;

    void SortByQueue(Span<DrawItem> span, int n)
    {
        if (keys.Length < n) keys = new ulong[positions.Length];
        for (int i = 0; i < n; i++)
        {
            keys[i] = QueueAndOrder(span[i]) | (uint)i;
            positions[i] = i;
        }
        Array.Sort(keys, positions, 0, n);
    }

    void SortWithDistances(Span<DrawItem> span, int n)
    {
        if (wideKeys.Length < n) wideKeys = new UInt128[positions.Length];
        for (int i = 0; i < n; i++)
        {
            ulong distance = DistanceKey(span[i].Distance, span[i].RenderQueue > RenderQueues.GeometryLast);
            wideKeys[i] = new UInt128(QueueAndOrder(span[i]) | distance, (ulong)i);
            positions[i] = i;
        }
        Array.Sort(wideKeys, positions, 0, n);
    }

    // Non-negative floats order like their bit patterns; what lies behind the camera counts as 0.
    static ulong DistanceKey(float distance, bool farFirst)
    {
        uint bits = distance > 0 && float.IsFinite(distance) ? BitConverter.SingleToUInt32Bits(distance) : 0u;
        return farFirst ? uint.MaxValue - bits : bits;
    }

    /// <summary>A copy that later frames do not change.</summary>
    public DrawList Snapshot()
    {
        var copy = new DrawList();
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary>Starts a copy into <paramref name="target"/> (null: the screen) covering all of it.</summary>
    internal void BeginBlit(string label, RenderTexture? target, int screenWidth, int screenHeight)
    {
        items.Clear();
        Camera = null;
        IsBlit = true;
        Label = label;
        Target = target;
        ClearFlags = CameraClearFlags.Nothing;
        BackgroundColor = Color.Clear;
        ViewProjection = Matrix4x4.Identity;
        WorldToCamera = Matrix4x4.Identity;
        TargetWidth = target?.Width ?? screenWidth;
        TargetHeight = target?.Height ?? screenHeight;
        PixelRect = new Rect(0, 0, TargetWidth, TargetHeight);
    }

    /// <summary>Starts a list drawn straight onto the screen in its -1..1 coordinates, blending over what is there.</summary>
    internal void BeginOverlay(string label, int screenWidth, int screenHeight)
    {
        BeginBlit(label, null, screenWidth, screenHeight);
        IsBlit = false;
    }

    internal void CopyFrom(DrawList other)
    {
        Camera = other.Camera;
        IsBlit = other.IsBlit;
        Label = other.Label;
        Target = other.Target;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        ViewProjection = other.ViewProjection;
        WorldToCamera = other.WorldToCamera;
        PixelRect = other.PixelRect;
        TargetWidth = other.TargetWidth;
        TargetHeight = other.TargetHeight;
        items.Clear();
        items.AddRange(other.items);
    }
}
