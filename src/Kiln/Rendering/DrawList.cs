using System.Numerics;

namespace Kiln;

/// <summary>What one camera draws in one frame: its target, clear and view, and the items in draw order.</summary>
public sealed class DrawList
{
    readonly List<DrawItem> items = [];
    ulong[] keys = [];
    int[] positions = [];
    DrawItem[] scratch = [];

    public Camera Camera { get; private set; } = null!;

    /// <summary>The render texture drawn into, or null for the screen.</summary>
    public RenderTexture? Target { get; private set; }

    public CameraClearFlags ClearFlags { get; private set; }

    public Color BackgroundColor { get; private set; }

    /// <summary>World to clip space of the camera.</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect PixelRect { get; private set; }

    public int TargetWidth { get; private set; }

    public int TargetHeight { get; private set; }

    public IReadOnlyList<DrawItem> Items => items;

    /// <summary>Adds a submitted draw call when the camera draws its layer.</summary>
    public void Add(DrawCall call)
    {
        if (!Camera.DrawsLayer(call.Layer) || call.Triangles.Count == 0) return;
        items.Add(new DrawItem
        {
            RenderQueue = call.RenderQueue,
            SortingOrder = call.SortingOrder,
            Sequence = items.Count,
            DrawCall = call,
            Material = call.Material,
            LocalToWorld = call.LocalToWorld,
        });
    }

    internal void AddMesh(Renderer? renderer, Mesh mesh, int subMesh, Material? material, Matrix4x4 matrix, int sortingOrder, MaterialPropertyBlock? block)
    {
        items.Add(new DrawItem
        {
            RenderQueue = material?.RenderQueue ?? RenderQueues.Geometry,
            SortingOrder = sortingOrder,
            Sequence = items.Count,
            Renderer = renderer,
            Mesh = mesh,
            SubMesh = subMesh,
            Material = material,
            PropertyBlock = block,
            LocalToWorld = matrix,
        });
    }

    internal void Begin(Camera camera, int screenWidth, int screenHeight)
    {
        items.Clear();
        Camera = camera;
        Target = camera.TargetTexture;
        ClearFlags = camera.ClearFlags;
        BackgroundColor = camera.BackgroundColor;
        ViewProjection = camera.ViewProjectionMatrix;
        PixelRect = camera.PixelRect;
        TargetWidth = Target?.Width ?? screenWidth;
        TargetHeight = Target?.Height ?? screenHeight;
    }

    /// <summary>
    /// Orders the items by queue, then sorting order, then submission. Sorting packed keys and then
    /// moving each item once is much cheaper than sorting the large item structs themselves.
    /// </summary>
    internal void Sort()
    {
        int n = items.Count;
        if (n < 2) return;
        if (keys.Length < n)
        {
            int size = Math.Max(n, keys.Length * 2);
            keys = new ulong[size];
            positions = new int[size];
            scratch = new DrawItem[size];
        }
        Span<DrawItem> span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < n; i++)
        {
            // Queues and sorting orders beyond 16 bits are clamped; the engines' own ranges are narrower.
            ulong queue = (ulong)Math.Clamp(span[i].RenderQueue, 0, ushort.MaxValue);
            ulong sorting = (ulong)(Math.Clamp(span[i].SortingOrder, short.MinValue, short.MaxValue) - short.MinValue);
            keys[i] = queue << 48 | sorting << 32 | (uint)i;
            positions[i] = i;
        }
        Array.Sort(keys, positions, 0, n);
        for (int i = 0; i < n; i++) scratch[i] = span[positions[i]];
        scratch.AsSpan(0, n).CopyTo(span);
        Array.Clear(scratch, 0, n);
    }

    /// <summary>A copy that later frames do not change.</summary>
    public DrawList Snapshot()
    {
        var copy = new DrawList();
        copy.CopyFrom(this);
        return copy;
    }

    internal void CopyFrom(DrawList other)
    {
        Camera = other.Camera;
        Target = other.Target;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        ViewProjection = other.ViewProjection;
        PixelRect = other.PixelRect;
        TargetWidth = other.TargetWidth;
        TargetHeight = other.TargetHeight;
        items.Clear();
        items.AddRange(other.items);
    }
}
