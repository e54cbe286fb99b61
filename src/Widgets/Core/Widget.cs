using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>
/// Base of everything a panel draws: a rectangle of whole-unit size around a pivot, a depth that
/// orders it among its panel's widgets, a colour, four optional anchors, and the geometry its
/// <see cref="OnFill"/> writes, which the panel batches into draw calls.
/// </summary>
public partial class Widget : Behaviour
{
    [ThreadStatic] static Vector3[]? sides;

    Color mColor = Color.White;
    Pivot mPivot = Pivot.Center;
    int mWidth = 100;
    int mHeight = 100;
    int mDepth;
    Material? mMaterial;
    Panel? mPanel;
    bool anchorsStarted;
    internal bool changed = true;
    // The highest placement stamp between the widget and its panel when toPanel was computed;
    // -1 makes the next update compute it.
    internal long placementStamp = -1;
    internal Matrix4x4 toPanel = Matrix4x4.Identity;
    // This widget's place among its draw call's widgets, which keep where its vertices are.
    internal int batchIndex;
    internal int registrationOrder;
    internal int panelSlot = -1;

    /// <summary>Vertices of the last fill, in the widget's local space, four per quad.</summary>
    internal readonly List<Vector3> verts = [];
    internal readonly List<Vector2> uvs = [];
    internal readonly List<Color32> cols = [];

    public AnchorPoint leftAnchor = new(0f);
    public AnchorPoint rightAnchor = new(1f);
    public AnchorPoint bottomAnchor = new(0f);
    public AnchorPoint topAnchor = new(1f);

    /// <summary>When the anchors are recomputed.</summary>
    public AnchorUpdate updateAnchors = AnchorUpdate.OnUpdate;

    /// <summary>Raised after the size changed.</summary>
    public Action<Widget>? onChange;

    /// <summary>When on, a hit box on the same object follows the widget's size.</summary>
    public bool autoResizeBoxCollider;

    /// <summary>Smallest size the widget keeps.</summary>
    public virtual int minWidth => 2;

    public virtual int minHeight => 2;

    public int width
    {
        get => mWidth;
        set => SetDimensions(value, mHeight);
    }

    public int height
    {
        get => mHeight;
        set => SetDimensions(mWidth, value);
    }

    public Vector2 localSize => new(mWidth, mHeight);

    /// <summary>Order among the widgets of one panel: higher draws on top.</summary>
    public int depth
    {
        get => mDepth;
        set
        {
            if (mDepth == value) return;
            mDepth = value;
            mPanel?.SortWidgetsLater();
            MarkAsChanged();
        }
    }

    public Color color
    {
        get => mColor;
        set
        {
            if (mColor == value) return;
            mColor = value;
            MarkAsChanged();
        }
    }

    public float alpha
    {
        get => mColor.A;
        set
        {
            if (mColor.A == value) return;
            mColor.A = value;
            MarkAsChanged();
        }
    }

    /// <summary>Alpha with the panel's alpha applied.</summary>
    public float finalAlpha => mColor.A * (mPanel?.finalAlpha ?? 1f);

    public Pivot pivot
    {
        get => mPivot;
        set
        {
            if (mPivot == value) return;
            mPivot = value;
            MarkAsChanged();
        }
    }

    /// <summary>The pivot as fractions: x from the left, y from the bottom.</summary>
    public Vector2 pivotOffset => PivotMath.GetPivotOffset(mPivot);

    /// <summary>Changes the pivot while keeping the rectangle where it is on screen.</summary>
    public void SetPivotKeepPlace(Pivot value)
    {
        if (value == mPivot) return;
        Vector2 before = pivotOffset;
        mPivot = value;
        Vector2 after = pivotOffset;
        Vector3 shift = new((after.X - before.X) * mWidth, (after.Y - before.Y) * mHeight, 0);
        Transform.LocalPosition += Vector3.Transform(shift, Transform.LocalRotation) * Transform.LocalScale;
        MarkAsChanged();
    }

    public virtual Material? material
    {
        get => mMaterial;
        set
        {
            if (ReferenceEquals(mMaterial, value)) return;
            mMaterial = value;
            RemoveFromPanelAndReAdd();
        }
    }

    /// <summary>The texture the widget samples; batches are split where it changes.</summary>
    public virtual Texture? mainTexture
    {
        get => material?.MainTexture;
        set => throw new NotSupportedException($"{GetType().Name} takes its texture from its material.");
    }

    public virtual Shader? shader
    {
        get => material?.Shader;
        set => throw new NotSupportedException($"{GetType().Name} takes its shader from its material.");
    }

    /// <summary>Border widths (left, bottom, right, top) of nine-slice widgets; zero otherwise.</summary>
    public virtual Vector4 border
    {
        get => Vector4.Zero;
        set { }
    }

    /// <summary>The panel that draws this widget, found among the ancestors.</summary>
    public Panel? panel
    {
        get
        {
            if (EngineObject.IsNull(mPanel) && IsActiveAndEnabled) CreatePanel();
            return mPanel;
        }
    }

    /// <summary>The root above the widget, when there is one.</summary>
    public Root? root => Root.Find(Transform);

    /// <summary>The draw call the widget's geometry went into in the last rebuild; null when it drew nothing.</summary>
    public PanelDrawCall? drawCall { get; internal set; }

    /// <summary>The drawn rectangle (left, bottom, right, top) in local space.</summary>
    public virtual Vector4 drawingDimensions
    {
        get
        {
            Vector2 p = pivotOffset;
            float x0 = -p.X * mWidth, y0 = -p.Y * mHeight;
            return new Vector4(x0, y0, x0 + mWidth, y0 + mHeight);
        }
    }

    /// <summary>Corners in local space: bottom left, top left, top right, bottom right.</summary>
    public Vector3[] localCorners
    {
        get
        {
            Vector2 p = pivotOffset;
            float x0 = -p.X * mWidth, y0 = -p.Y * mHeight, x1 = x0 + mWidth, y1 = y0 + mHeight;
            return [new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0)];
        }
    }

    /// <summary>Corners in world space, in the order of <see cref="localCorners"/>.</summary>
    public Vector3[] worldCorners
    {
        get
        {
            Vector3[] c = localCorners;
            for (int i = 0; i < 4; i++) c[i] = Transform.TransformPoint(c[i]);
            return c;
        }
    }

    /// <summary>The middle points of the left, top, right and bottom sides, in the space of <paramref name="relativeTo"/> (world when null).</summary>
    public virtual Vector3[] GetSides(Transform? relativeTo)
    {
        Vector2 p = pivotOffset;
        float x0 = -p.X * mWidth, y0 = -p.Y * mHeight, x1 = x0 + mWidth, y1 = y0 + mHeight;
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        Vector3[] s = sides ??= new Vector3[4];
        s[0] = Transform.TransformPoint(new Vector3(x0, cy, 0));
        s[1] = Transform.TransformPoint(new Vector3(cx, y1, 0));
        s[2] = Transform.TransformPoint(new Vector3(x1, cy, 0));
        s[3] = Transform.TransformPoint(new Vector3(cx, y0, 0));
        if (relativeTo is not null)
            for (int i = 0; i < 4; i++) s[i] = relativeTo.InverseTransformPoint(s[i]);
        return s;
    }

    /// <summary>Sets both sides at once, clamped to the minimum size.</summary>
    public void SetDimensions(int w, int h)
    {
        w = Math.Max(w, minWidth);
        h = Math.Max(h, minHeight);
        if (w == mWidth && h == mHeight) return;
        mWidth = w;
        mHeight = h;
        OnDimensionsChanged();
        MarkAsChanged();
        if (autoResizeBoxCollider) ResizeCollider();
        onChange?.Invoke(this);
    }

    protected virtual void OnDimensionsChanged() { }

    /// <summary>Makes the panel rebuild this widget's geometry in its next update.</summary>
    public virtual void MarkAsChanged() => changed = true;

    /// <summary>Leaves the panel and joins it again (after a change of material or texture).</summary>
    public void RemoveFromPanelAndReAdd()
    {
        if (mPanel is { } p)
        {
            p.RemoveWidget(this);
            mPanel = null;
        }
        if (IsActiveAndEnabled) CreatePanel();
        MarkAsChanged();
    }

    /// <summary>Finds the panel above the widget and joins it.</summary>
    public Panel? CreatePanel()
    {
        if (!EngineObject.IsNull(mPanel)) return mPanel;
        Panel? p = Panel.Find(Transform);
        if (p is not null && p.IsActiveAndEnabled)
        {
            mPanel = p;
            p.AddWidget(this);
            changed = true;
        }
        return mPanel;
    }

    /// <summary>Tells the widget that its parent (and so possibly its panel) changed.</summary>
    public virtual void ParentHasChanged()
    {
        Panel? p = Panel.Find(Transform);
        if (ReferenceEquals(p, mPanel)) return;
        if (mPanel is not null) mPanel.RemoveWidget(this);
        mPanel = null;
        if (IsActiveAndEnabled) CreatePanel();
        ResetAnchors();
    }

    /// <summary>Sizes the widget to its content where that has a natural size.</summary>
    public virtual void MakePixelPerfect()
    {
        Vector3 p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), p.Z);
    }

    /// <summary>
    /// Writes the widget's geometry: four vertices per quad (bottom left, top left, top right,
    /// bottom right) in local space, with a texture coordinate and a colour each.
    /// </summary>
    public virtual void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols) { }

    /// <summary>A per-update step before the geometry is checked; widgets that animate mark themselves changed here.</summary>
    protected virtual void OnUpdate() { }

    /// <summary>The colour fills use: the widget's colour with the panel's alpha.</summary>
    protected Color32 FillColor
    {
        get
        {
            Color c = mColor;
            c.A = finalAlpha;
            return c;
        }
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    protected override void Awake() { }

    protected override void OnEnable()
    {
        anchorsStarted = false;
        CreatePanel();
        if (updateAnchors == AnchorUpdate.OnEnable) anchorsStarted = true;
    }

    protected override void Start()
    {
        UpdateAnchorsNow();
        anchorsStarted = true;
    }

    protected override void Update()
    {
        if (EngineObject.IsNull(mPanel)) CreatePanel();
        if (!anchorsStarted || (updateAnchors == AnchorUpdate.OnUpdate && isAnchored))
        {
            anchorsStarted = true;
            UpdateAnchorsNow();
        }
    }

    protected override void OnDisable()
    {
        if (mPanel is not null) mPanel.RemoveWidget(this);
        mPanel = null;
        drawCall = null;
    }

    protected override void OnDestroy() => OnDisable();

    /// <summary>
    /// Called by the panel in its update: follows the widget's placement within the panel and
    /// refills it when changed; says whether its vertices can be rewritten where they are or the
    /// panel must batch again. A move of the panel itself changes nothing here.
    /// </summary>
    internal GeometryChange UpdateGeometry(Panel p, in Matrix4x4 panelWorldToLocal)
    {
        OnUpdate();
        GeometryChange result = GeometryChange.None;
        long stamp = PlacementStampUpTo(p.Transform);
        if (stamp < 0 || stamp != placementStamp)
        {
            placementStamp = stamp;
            Matrix4x4 m = RelativeMatrix(Transform, p.Transform, panelWorldToLocal);
            if (m != toPanel)
            {
                toPanel = m;
                result = GeometryChange.InPlace;
            }
        }
        if (changed)
        {
            changed = false;
            int before = verts.Count;
            verts.Clear();
            uvs.Clear();
            cols.Clear();
            if (mColor.A * p.finalAlpha > 0.001f || p.drawInvisible) OnFill(verts, uvs, cols);
            if (verts.Count != before || (before > 0 && drawCall is null)) return GeometryChange.Structure;
            if (before > 0) result = GeometryChange.InPlace;
        }
        return result;
    }

    // The highest placement stamp from the widget up to (not including) the panel's transform; -1
    // when the panel is not above it, so that the placement is computed every time.
    long PlacementStampUpTo(Transform panel)
    {
        long max = 0;
        for (Transform? x = Transform; x is not null; x = x.Parent)
        {
            if (ReferenceEquals(x, panel)) return max;
            max = Math.Max(max, x.PlacementStamp);
        }
        return -1;
    }

    // Multiplying the local matrices up to the panel keeps whole-unit layouts exact, which the
    // product with the panel's inverse world matrix does not.
    static Matrix4x4 RelativeMatrix(Transform t, Transform panel, in Matrix4x4 panelWorldToLocal)
    {
        Matrix4x4 m = Matrix4x4.Identity;
        for (Transform? x = t; x is not null; x = x.Parent)
        {
            if (ReferenceEquals(x, panel)) return m;
            m *= Matrix4x4.CreateScale(x.LocalScale) * Matrix4x4.CreateFromQuaternion(x.LocalRotation)
                * Matrix4x4.CreateTranslation(x.LocalPosition);
        }
        return t.LocalToWorldMatrix * panelWorldToLocal;
    }

    // ---- anchors -------------------------------------------------------------------------------

    /// <summary>Whether any side is anchored.</summary>
    public bool isAnchored => leftAnchor.IsSet || rightAnchor.IsSet || bottomAnchor.IsSet || topAnchor.IsSet;

    /// <summary>Anchors all four sides to one target with offsets in pixels from its sides.</summary>
    public void SetAnchor(Transform? target, int left, int bottom, int right, int top)
    {
        leftAnchor.Set(target, 0f, left);
        rightAnchor.Set(target, 1f, right);
        bottomAnchor.Set(target, 0f, bottom);
        topAnchor.Set(target, 1f, top);
        ResetAndUpdateAnchors();
    }

    /// <summary>Forgets cached anchor state so that the next update recomputes from scratch.</summary>
    public virtual void ResetAnchors() => anchorsStarted = false;

    /// <summary>Resets the anchors and recomputes them now.</summary>
    public void ResetAndUpdateAnchors()
    {
        ResetAnchors();
        UpdateAnchorsNow();
        anchorsStarted = true;
    }

    /// <summary>Places and sizes the widget between its anchor targets; raises the anchor-end hook.</summary>
    public void UpdateAnchors()
    {
        if (isAnchored) UpdateAnchorsNow();
    }

    void UpdateAnchorsNow()
    {
        if (isAnchored && Transform.Parent is { } parent)
        {
            Vector2 po = pivotOffset;
            Vector3 pos = Transform.LocalPosition;
            float lt = pos.X - po.X * mWidth, rt = lt + mWidth, bt = pos.Y - po.Y * mHeight, tp = bt + mHeight;
            if (leftAnchor.IsSet) lt = AnchorValue(leftAnchor, parent, horizontal: true);
            if (rightAnchor.IsSet) rt = AnchorValue(rightAnchor, parent, horizontal: true);
            if (bottomAnchor.IsSet) bt = AnchorValue(bottomAnchor, parent, horizontal: false);
            if (topAnchor.IsSet) tp = AnchorValue(topAnchor, parent, horizontal: false);
            int w = (int)MathF.Round(rt - lt), h = (int)MathF.Round(tp - bt);
            w = Math.Max(w, minWidth);
            h = Math.Max(h, minHeight);
            var newPos = new Vector3(MathF.Round(lt + po.X * w), MathF.Round(bt + po.Y * h), pos.Z);
            if (newPos != pos) Transform.LocalPosition = newPos;
            SetDimensions(w, h);
        }
        OnAnchorsUpdated();
    }

    partial void RaiseAnchorEnd();

    void OnAnchorsUpdated() => RaiseAnchorEnd();

    static float AnchorValue(AnchorPoint a, Transform parent, bool horizontal)
    {
        Transform target = a.target!;
        Vector3[] s = SidesOf(target, parent);
        float from = horizontal ? s[0].X : s[3].Y, to = horizontal ? s[2].X : s[1].Y;
        return from + (to - from) * a.relative + a.absolute;
    }

    /// <summary>The sides of an anchor target in <paramref name="relativeTo"/>'s space: a widget's or panel's rectangle, else its position.</summary>
    internal static Vector3[] SidesOf(Transform target, Transform relativeTo)
    {
        if (target.SceneObject.GetComponent<Widget>() is { } w) return w.GetSides(relativeTo);
        if (target.SceneObject.GetComponent<Panel>() is { } p) return p.GetSides(relativeTo);
        Vector3 at = relativeTo.InverseTransformPoint(target.Position);
        Vector3[] s = sides ??= new Vector3[4];
        s[0] = s[1] = s[2] = s[3] = at;
        return s;
    }

    internal void ResizeCollider()
    {
        if (SceneObject.GetComponent<BoxCollider>() is not { } box) return;
        Vector4 d = drawingDimensions;
        box.center = new Vector3((d.X + d.Z) / 2, (d.Y + d.W) / 2, box.center.Z);
        box.size = new Vector3(d.Z - d.X, d.W - d.Y, box.size.Z);
    }
}
