using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>
/// Draws the widgets below it: keeps them in depth order, batches consecutive widgets of the same
/// material and texture into draw calls, clips them to its clip region, and hands the draw calls
/// to the engine. Panels are ordered among themselves by <see cref="depth"/>; once a frame, the
/// first panel to run its late update updates every panel and gives out the render queues.
/// </summary>
public partial class Panel : Behaviour, IDrawSource
{
    /// <summary>The first render queue of the toolkit's draw calls.</summary>
    public const int FirstRenderQueue = 3000;

    [ThreadStatic] static Vector3[]? corners;
    [ThreadStatic] static Vector3[]? sides;
    static readonly Comparison<Panel> panelOrder = static (a, b) =>
        a.mDepth != b.mDepth ? a.mDepth.CompareTo(b.mDepth) : a.sequence.CompareTo(b.sequence);
    static readonly Comparison<Widget> widgetOrder = static (a, b) =>
        a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.registrationOrder.CompareTo(b.registrationOrder);
    static int nextSequence;

    // Removal leaves a null slot that the next read closes, so that clearing a panel is linear.
    readonly List<Widget?> widgets = [];
    int widgetHoles;
    readonly List<PanelDrawCall> drawCalls = [];
    readonly List<PanelDrawCall> drawCallPool = [];
    readonly List<Widget> rewrites = [];
    int mDepth;
    int sequence = ++nextSequence;
    int nextRegistration;
    float mAlpha = 1f;
    Clipping mClipping = Clipping.None;
    Vector4 mClipRange = new(0, 0, 300, 200);
    Vector2 mClipOffset;
    Vector2 mClipSoftness = new(4, 4);
    bool rebuild = true;
    bool sortWidgets = true;
    bool hasMatrix;
    Matrix4x4 lastWorld;
    Matrix4x4 worldToLocal = Matrix4x4.Identity;
    Camera? mCamera;
    float parentAlpha = 1f;

    /// <summary>Every enabled panel of the current engine in panel order (by depth).</summary>
    public static IReadOnlyList<Panel> list
    {
        get
        {
            ToolkitState s = ToolkitState.Current;
            SortPanels(s);
            return s.Panels;
        }
    }

    /// <summary>Raised whenever the clip offset or the clip region changes. Chain with +=, or assign to replace.</summary>
    public OnClippingMoved? onClipMove;

    /// <summary>How draw calls get their queues.</summary>
    public PanelRenderQueue renderQueue = PanelRenderQueue.Automatic;

    /// <summary>The queue of the first draw call (set by the panel itself in automatic mode).</summary>
    public int startingRenderQueue = FirstRenderQueue;

    /// <summary>Order among items of the same render queue, passed on to the draw calls.</summary>
    public int sortingOrder;

    /// <summary>When on, the clip region is shrunk by the clip softness where restrictions are computed.</summary>
    public bool softBorderPadding = true;

    /// <summary>When on, invisible widgets still fill geometry.</summary>
    public bool drawInvisible;

    /// <summary>When on, the panel computes its sides with the anchor offset (set for good while the safe area applies).</summary>
    public bool anchorOffset;

    public int depth
    {
        get => mDepth;
        set
        {
            if (mDepth == value) return;
            mDepth = value;
            if (IsActiveAndEnabled) ToolkitState.Current.PanelOrderDirty = true;
        }
    }

    public float alpha
    {
        get => mAlpha;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (mAlpha == value) return;
            mAlpha = value;
            MarkAllChanged();
        }
    }

    /// <summary>Alpha with every panel above it applied.</summary>
    public float finalAlpha => mAlpha * parentAlpha;

    public Clipping clipping
    {
        get => mClipping;
        set
        {
            if (mClipping == value) return;
            mClipping = value;
            rebuild = true;
        }
    }

    /// <summary>Any clipping counts, also the kind that does not limit drawing.</summary>
    public bool hasClipping => mClipping != Clipping.None;

    /// <summary>Whether drawing is limited to the clip region.</summary>
    public bool clipsChildren => mClipping == Clipping.SoftClip;

    /// <summary>The clip region before the offset: centre x, centre y, width, height.</summary>
    public Vector4 baseClipRegion
    {
        get => mClipRange;
        set
        {
            if (Near(mClipRange, value)) return;
            mClipRange = value;
            onClipMove?.Invoke(this);
        }
    }

    /// <summary>The clip region with the clip offset applied: centre x, centre y, width, height.</summary>
    public Vector4 finalClipRegion
    {
        get
        {
            if (!hasClipping)
            {
                Vector2 size = GetViewSize();
                return new Vector4(0, 0, size.X, size.Y);
            }
            return new Vector4(mClipRange.X + mClipOffset.X, mClipRange.Y + mClipOffset.Y, mClipRange.Z, mClipRange.W);
        }
    }

    /// <summary>The scroll coordinate: moves the clip region within the panel.</summary>
    public Vector2 clipOffset
    {
        get => mClipOffset;
        set
        {
            if (MathF.Abs(mClipOffset.X - value.X) <= 0.001f && MathF.Abs(mClipOffset.Y - value.Y) <= 0.001f) return;
            mClipOffset = value;
            onClipMove?.Invoke(this);
        }
    }

    /// <summary>Width of the soft edge on each axis.</summary>
    public Vector2 clipSoftness
    {
        get => mClipSoftness;
        set
        {
            // The draw calls take it up when placed, without touching a vertex.
            mClipSoftness = value;
        }
    }

    /// <summary>Width of the visible area.</summary>
    public float width => GetViewSize().X;

    public float height => GetViewSize().Y;

    /// <summary>The visible area's size: the clip region's when clipping, else the screen in UI units.</summary>
    public Vector2 GetViewSize()
    {
        if (hasClipping) return new Vector2(mClipRange.Z, mClipRange.W);
        Root? r = Root.Find(Transform);
        float adjust = r?.pixelSizeAdjustment ?? 1f;
        return new Vector2(Screen.Width * adjust, Screen.Height * adjust);
    }

    /// <summary>The camera that draws this panel's layer (for screen-anchored sides).</summary>
    public Camera? anchorCamera
    {
        get
        {
            if (EngineObject.IsNull(mCamera) || !mCamera.IsActiveAndEnabled || !mCamera.DrawsLayer(SceneObject.Layer))
                mCamera = FindCameraForLayer(SceneObject.Layer);
            return mCamera;
        }
    }

    /// <summary>The panel's draw calls of the last rebuild, in draw order.</summary>
    public IReadOnlyList<PanelDrawCall> drawCallList => drawCalls;

    /// <summary>The widgets this panel draws, in depth order.</summary>
    public IReadOnlyList<Widget> widgetList
    {
        get
        {
            CloseWidgetHoles();
            if (sortWidgets) SortWidgetsNow();
            return widgets!;
        }
    }

    /// <summary>The world corners (bottom left, top left, top right, bottom right) in a shared array that the next query refills.</summary>
    public Vector3[] worldCorners
    {
        get
        {
            Vector3[] c = corners ??= new Vector3[4];
            if (hasClipping)
            {
                Vector4 r = finalClipRegion;
                float x0 = r.X - r.Z / 2, y0 = r.Y - r.W / 2, x1 = x0 + r.Z, y1 = y0 + r.W;
                c[0] = Transform.TransformPoint(new Vector3(x0, y0, 0));
                c[1] = Transform.TransformPoint(new Vector3(x0, y1, 0));
                c[2] = Transform.TransformPoint(new Vector3(x1, y1, 0));
                c[3] = Transform.TransformPoint(new Vector3(x1, y0, 0));
            }
            else if (anchorCamera is { } cam)
            {
                float dist = DistanceFrom(cam);
                c[0] = cam.ViewportToWorldPoint(new Vector3(0, 0, dist));
                c[1] = cam.ViewportToWorldPoint(new Vector3(0, 1, dist));
                c[2] = cam.ViewportToWorldPoint(new Vector3(1, 1, dist));
                c[3] = cam.ViewportToWorldPoint(new Vector3(1, 0, dist));
            }
            else
            {
                Vector2 size = GetViewSize();
                float x0 = -size.X / 2, y0 = -size.Y / 2;
                c[0] = Transform.TransformPoint(new Vector3(x0, y0, 0));
                c[1] = Transform.TransformPoint(new Vector3(x0, -y0, 0));
                c[2] = Transform.TransformPoint(new Vector3(-x0, -y0, 0));
                c[3] = Transform.TransformPoint(new Vector3(-x0, y0, 0));
            }
            return c;
        }
    }

    float DistanceFrom(Camera cam) => Vector3.Transform(Transform.Position, cam.WorldToCameraMatrix).Z;

    /// <summary>The middle points of the left, top, right and bottom sides, in <paramref name="relativeTo"/>'s space (world when null).</summary>
    public virtual Vector3[] GetSides(Transform? relativeTo)
    {
        if (Root.SafeArea) anchorOffset = true;
        Vector3[] s = sides ??= new Vector3[4];
        if (!hasClipping && anchorOffset && anchorCamera is { } cam)
        {
            Vector3[] camSides = cam.GetSides(DistanceFrom(cam));
            Vector3 offset = Root.SafeArea && Root.Find(Transform) is { } r
                ? new Vector3(r.AreaRatio.X, r.AreaRatio.Y, 0)
                : Transform.Position;
            for (int i = 0; i < 4; i++)
            {
                Vector3 p = camSides[i];
                p = p.X > 0 ? p - offset : p + offset;
                s[i] = relativeTo is null ? p : relativeTo.InverseTransformPoint(p);
            }
            return s;
        }
        Vector3[] c = worldCorners;
        s[0] = (c[0] + c[1]) / 2;
        s[1] = (c[1] + c[2]) / 2;
        s[2] = (c[2] + c[3]) / 2;
        s[3] = (c[3] + c[0]) / 2;
        if (relativeTo is not null)
            for (int i = 0; i < 4; i++) s[i] = relativeTo.InverseTransformPoint(s[i]);
        return s;
    }

    /// <summary>
    /// The offset that moves a content rectangle (min, max in panel space) inside the clip region;
    /// content larger than the region is kept covering it.
    /// </summary>
    public virtual Vector3 CalculateConstrainOffset(Vector2 min, Vector2 max)
    {
        Vector4 r = finalClipRegion;
        float ox = r.Z / 2, oy = r.W / 2;
        if (softBorderPadding && clipsChildren)
        {
            ox -= mClipSoftness.X;
            oy -= mClipSoftness.Y;
        }
        return new Vector3(
            ConstrainAxis(r.X - ox, r.X + ox, min.X, max.X),
            ConstrainAxis(r.Y - oy, r.Y + oy, min.Y, max.Y), 0);
    }

    /// <summary>The move along one axis that brings [min, max] inside [areaMin, areaMax], or makes it cover the area when larger.</summary>
    public static float ConstrainAxis(float areaMin, float areaMax, float min, float max)
    {
        float contentSize = max - min, areaSize = areaMax - areaMin;
        if (contentSize > areaSize)
        {
            if (min > areaMin) return areaMin - min;
            if (max < areaMax) return areaMax - max;
            return 0;
        }
        if (min < areaMin) return areaMin - min;
        if (max > areaMax) return areaMax - max;
        return 0;
    }

    /// <summary>Whether a world point lies inside the clip region (always true without clipping).</summary>
    public bool IsVisible(Vector3 worldPosition)
    {
        if (mAlpha < 0.001f) return false;
        if (!clipsChildren) return true;
        Vector3 local = Transform.InverseTransformPoint(worldPosition);
        Vector4 r = finalClipRegion;
        return MathF.Abs(local.X - r.X) <= r.Z / 2 && MathF.Abs(local.Y - r.Y) <= r.W / 2;
    }

    /// <summary>Whether a widget is visible through this panel and every clipping panel above it.</summary>
    public bool IsVisible(Widget w)
    {
        if (w.finalAlpha < 0.001f) return false;
        Vector3[] c = w.worldCorners;
        Vector3 centre = (c[0] + c[2]) / 2;
        for (Panel? p = this; p is not null; p = p.ParentPanel)
            if (!p.IsVisible(centre)) return false;
        return true;
    }

    Panel? ParentPanel => Transform.Parent is { } t ? Find(t) : null;

    /// <summary>The nearest panel on <paramref name="t"/> or its ancestors.</summary>
    public static Panel? Find(Transform t)
    {
        for (Transform? x = t; x is not null; x = x.Parent)
            if (x.SceneObject.GetComponent<Panel>() is { } p && p.IsAlive) return p;
        return null;
    }

    /// <summary>The next depth above every panel under the same root.</summary>
    public static int NextUnusedDepth()
    {
        int max = int.MinValue;
        foreach (Panel p in ToolkitState.Current.Panels) max = Math.Max(max, p.mDepth);
        return max == int.MinValue ? 0 : max + 1;
    }

    /// <summary>Makes the panel re-batch in its next update.</summary>
    public void SetDirty() => rebuild = true;

    /// <summary>Marks every widget changed and re-batches.</summary>
    public void MarkAllChanged()
    {
        foreach (Widget? w in widgets)
            if (w is not null) w.changed = true;
        rebuild = true;
    }

    /// <summary>Re-batches and redraws now.</summary>
    public void Refresh()
    {
        MarkAllChanged();
        UpdateSelf();
        AssignQueues(ToolkitState.Current);
    }

    internal void SortWidgetsLater()
    {
        sortWidgets = true;
        rebuild = true;
    }

    // Membership is the widget's own slot, checked by reference: a copied widget carries its
    // original's slot number, which then names another widget or none.
    bool Holds(Widget w) => (uint)w.panelSlot < (uint)widgets.Count && ReferenceEquals(widgets[w.panelSlot], w);

    internal void AddWidget(Widget w)
    {
        if (Holds(w)) return;
        w.registrationOrder = nextRegistration++;
        w.placementStamp = -1;
        w.panelSlot = widgets.Count;
        widgets.Add(w);
        SortWidgetsLater();
    }

    internal void RemoveWidget(Widget w)
    {
        if (Holds(w))
        {
            widgets[w.panelSlot] = null;
            w.panelSlot = -1;
            widgetHoles++;
            rebuild = true;
        }
        w.drawCall = null;
    }

    void CloseWidgetHoles()
    {
        if (widgetHoles == 0) return;
        widgets.RemoveAll(static w => w is null);
        widgetHoles = 0;
        NumberWidgets();
    }

    void SortWidgetsNow()
    {
        widgets.Sort(widgetOrder!);
        sortWidgets = false;
        NumberWidgets();
    }

    void NumberWidgets()
    {
        for (int i = 0; i < widgets.Count; i++) widgets[i]!.panelSlot = i;
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    protected override void OnEnable()
    {
        ToolkitState s = ToolkitState.Current;
        if (!s.Panels.Contains(this)) s.Panels.Add(this);
        s.PanelOrderDirty = true;
        RenderSystem.Current.AddDrawSource(this);
        hasMatrix = false;
        // Widgets enabled before their panel join it now.
        foreach (Widget w in SceneObject.GetComponentsInChildren<Widget>())
            if (ReferenceEquals(Find(w.Transform), this)) w.ParentHasChanged();
        rebuild = true;
    }

    protected override void OnDisable()
    {
        ToolkitState s = ToolkitState.Current;
        s.Panels.Remove(this);
        RenderSystem.Current.RemoveDrawSource(this);
        foreach (Widget? w in widgets.ToArray()) w?.ParentHasChanged();
        drawCalls.Clear();
    }

    protected override void Update()
    {
        if (hasClipping && (leftAnchor.IsSet || rightAnchor.IsSet || bottomAnchor.IsSet || topAnchor.IsSet)) UpdateAnchors();
    }

    protected override void LateUpdate()
    {
        ToolkitState s = ToolkitState.Current;
        int frame = Time.FrameCount;
        if (s.PanelFrame == frame) return;
        s.PanelFrame = frame;
        UpdateAll(s);
    }

    /// <summary>Updates every panel and gives out the render queues: one frame's work of the toolkit.</summary>
    public static void UpdateAll() => UpdateAll(ToolkitState.Current);

    static void UpdateAll(ToolkitState s)
    {
        SortPanels(s);
        List<Panel> panels = s.Panels;
        for (int i = 0; i < panels.Count; i++) panels[i].UpdateSelf();
        AssignQueues(s);
    }

    static void SortPanels(ToolkitState s)
    {
        if (!s.PanelOrderDirty) return;
        s.Panels.Sort(panelOrder);
        s.PanelOrderDirty = false;
    }

    // Each draw call takes every second queue, so that the queue just above it stays free for a
    // renderer (an effect or a model) that must draw between two batches.
    static void AssignQueues(ToolkitState s)
    {
        int running = FirstRenderQueue;
        List<Panel> panels = s.Panels;
        for (int i = 0; i < panels.Count; i++)
        {
            Panel p = panels[i];
            int count = p.drawCalls.Count;
            switch (p.renderQueue)
            {
                case PanelRenderQueue.Automatic:
                    p.startingRenderQueue = running;
                    for (int d = 0; d < count; d++) p.drawCalls[d].RenderQueue = running + 2 * d;
                    running += 2 * count;
                    break;
                case PanelRenderQueue.StartAt:
                    for (int d = 0; d < count; d++) p.drawCalls[d].RenderQueue = p.startingRenderQueue + 2 * d;
                    if (count > 0) running = Math.Max(running, p.startingRenderQueue + 2 * count);
                    break;
                default:
                    for (int d = 0; d < count; d++) p.drawCalls[d].RenderQueue = p.startingRenderQueue;
                    if (count > 0) running = Math.Max(running, p.startingRenderQueue + 2);
                    break;
            }
            p.UdateUISort();
        }
    }

    void UpdateSelf()
    {
        float pa = ParentPanel is { } parent ? parent.finalAlpha : 1f;
        if (pa != parentAlpha)
        {
            parentAlpha = pa;
            MarkAllChanged();
        }
        Matrix4x4 world = Transform.LocalToWorldMatrix;
        bool moved = !hasMatrix || world != lastWorld;
        if (moved)
        {
            lastWorld = world;
            hasMatrix = true;
            worldToLocal = Matrix4x4.Invert(world, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
        }
        CloseWidgetHoles();
        if (sortWidgets)
        {
            SortWidgetsNow();
            rebuild = true;
        }
        rewrites.Clear();
        for (int i = 0; i < widgets.Count; i++)
        {
            if (widgets[i] is not { } w) continue;
            switch (w.UpdateGeometry(this, worldToLocal))
            {
                case GeometryChange.InPlace: rewrites.Add(w); break;
                case GeometryChange.Structure: rebuild = true; break;
            }
        }
        // Soft edges fade per pixel from the draw calls' clip rectangle and softness, so a moved
        // clip region (every scroll step) changes only those and no vertex.
        if (rebuild)
        {
            rebuild = false;
            FillDrawCalls();
        }
        else
        {
            foreach (Widget w in rewrites)
                if (w.drawCall is { } call ? !call.Rewrite(w) : w.verts.Count > 0)
                {
                    FillDrawCalls();
                    break;
                }
        }
        UpdateDrawCallPlacement(world);
    }

    /// <summary>How many times the panel batched its widgets from scratch.</summary>
    internal int BatchCount { get; private set; }

    void FillDrawCalls()
    {
        BatchCount++;
        drawCalls.Clear();
        PanelDrawCall? current = null;
        for (int i = 0; i < widgets.Count; i++)
        {
            if (widgets[i] is not { } w) continue;
            if (w.verts.Count == 0)
            {
                w.drawCall = null;
                continue;
            }
            Material? m = w.material;
            Texture? t = w.mainTexture;
            if (current is null || !ReferenceEquals(current.Material, m) || !ReferenceEquals(current.Texture, t))
            {
                current = RentDrawCall(drawCalls.Count);
                current.Begin(m, t, w.depth);
                drawCalls.Add(current);
            }
            current.Append(w);
            w.drawCall = current;
        }
    }

    PanelDrawCall RentDrawCall(int index)
    {
        while (drawCallPool.Count <= index) drawCallPool.Add(new PanelDrawCall(this, drawCallPool.Count));
        return drawCallPool[index];
    }

    void UpdateDrawCallPlacement(in Matrix4x4 world)
    {
        bool clip = clipsChildren;
        Rect clipRect = default;
        Vector2 softness = default;
        if (clip)
        {
            Vector4 r = finalClipRegion;
            clipRect = new Rect(r.X - r.Z / 2, r.Y - r.W / 2, r.Z, r.W);
            // No wider than half the region, so that the fades from both sides meet at most in the middle.
            softness = new Vector2(Math.Min(Math.Max(mClipSoftness.X, 0), r.Z / 2), Math.Min(Math.Max(mClipSoftness.Y, 0), r.W / 2));
        }
        int layer = SceneObject.Layer;
        for (int i = 0; i < drawCalls.Count; i++)
        {
            DrawCall dc = drawCalls[i].Call;
            dc.LocalToWorld = world;
            dc.Layer = layer;
            dc.SortingOrder = sortingOrder;
            dc.Clipping = clip;
            dc.ClipRect = clipRect;
            dc.ClipSoftness = softness;
        }
    }

    /// <summary>Hands this panel's draw calls to a camera's draw list.</summary>
    public void CollectDrawCalls(Camera camera, DrawList list)
    {
        for (int i = 0; i < drawCalls.Count; i++) list.Add(drawCalls[i].Call);
    }

    static Camera? FindCameraForLayer(int layer)
    {
        IReadOnlyList<Camera> cams = RenderSystem.Current.CamerasInDrawOrder();
        for (int i = cams.Count - 1; i >= 0; i--)
            if (cams[i].DrawsLayer(layer) && cams[i].SceneObject.GetComponent<EventSystem>() is not null) return cams[i];
        for (int i = cams.Count - 1; i >= 0; i--)
            if (cams[i].DrawsLayer(layer)) return cams[i];
        return null;
    }

    static bool Near(Vector4 a, Vector4 b) =>
        MathF.Abs(a.X - b.X) <= 0.001f && MathF.Abs(a.Y - b.Y) <= 0.001f && MathF.Abs(a.Z - b.Z) <= 0.001f && MathF.Abs(a.W - b.W) <= 0.001f;

    /// <summary>Anchors of a clipping panel: its clip region follows its targets like a widget's rectangle.</summary>
    public AnchorPoint leftAnchor = new(0f);
    public AnchorPoint rightAnchor = new(1f);
    public AnchorPoint bottomAnchor = new(0f);
    public AnchorPoint topAnchor = new(1f);

    /// <summary>Recomputes the clip region from the anchors; a panel that does not clip has nothing to anchor.</summary>
    public void UpdateAnchors()
    {
        if (!hasClipping) return;
        if ((leftAnchor.IsSet || rightAnchor.IsSet || bottomAnchor.IsSet || topAnchor.IsSet) && Transform.Parent is not null)
        {
            Vector4 r = mClipRange;
            float lt = r.X - r.Z / 2, rt = r.X + r.Z / 2, bt = r.Y - r.W / 2, tp = r.Y + r.W / 2;
            Vector3 pos = Transform.LocalPosition;
            if (leftAnchor.IsSet) lt = Side(leftAnchor, true) - pos.X;
            if (rightAnchor.IsSet) rt = Side(rightAnchor, true) - pos.X;
            if (bottomAnchor.IsSet) bt = Side(bottomAnchor, false) - pos.Y;
            if (topAnchor.IsSet) tp = Side(topAnchor, false) - pos.Y;
            baseClipRegion = new Vector4((lt + rt) / 2 - mClipOffset.X, (bt + tp) / 2 - mClipOffset.Y, rt - lt, tp - bt);
        }
        RaiseAnchorEnd();
    }

    float Side(AnchorPoint a, bool horizontal)
    {
        Vector3[] s = Widget.SidesOf(a.target!, Transform.Parent!);
        float from = horizontal ? s[0].X : s[3].Y, to = horizontal ? s[2].X : s[1].Y;
        return from + (to - from) * a.relative + a.absolute;
    }

    partial void RaiseAnchorEnd();
}
