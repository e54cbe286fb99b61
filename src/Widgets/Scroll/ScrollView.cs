using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>
/// Moves the content of a clipping panel on the same object: a drag moves the object by d and the
/// panel's clip offset by -d, so the clip window stays put on screen while the content slides
/// under it. After a release the content glides on (momentum) and, when asked, is pulled back
/// inside the clip region by a spring. Also drives its scroll bars, takes wheel movement, and
/// hands the end of a drag to a centring component when one is registered.
/// </summary>
public partial class ScrollView : Behaviour, IPressHandler, IDragHandler, IScrollHandler
{
    // Below this speed (units per second) momentum counts as spent.
    const float RestSpeed = 2f;

    public Movement movement = Movement.Horizontal;

    /// <summary>Per-axis factor of <see cref="Movement.Custom"/> movement.</summary>
    public Vector2 customMovement = new(1f, 0f);

    public DragEffect dragEffect = DragEffect.MomentumAndSpring;

    /// <summary>Keeps the content inside the clip region: drags past the edge are halved and the content springs back.</summary>
    public bool restrictWithinPanel = true;

    /// <summary>Keeps the content inside the clip region during the drag itself, not only after it.</summary>
    public bool constrainOnDrag;

    /// <summary>Refuses drags while the content fits inside the view.</summary>
    public bool disableDragIfFits;

    /// <summary>Content dragged past an edge follows the pointer at half speed, as on a phone.</summary>
    public bool iOSDragEmulation = true;

    /// <summary>Scales wheel movement.</summary>
    public float scrollWheelFactor = 0.25f;

    /// <summary>How strongly the release speed carries on (35 keeps the speed of the drag).</summary>
    public float momentumAmount = 35f;

    /// <summary>How fast momentum dies away (per second, exponential).</summary>
    public float dampenStrength = 9f;

    public ScrollBar? horizontalScrollBar;

    public ScrollBar? verticalScrollBar;

    public ShowCondition showScrollBars = ShowCondition.OnlyIfNeeded;

    /// <summary>Which corner of the content <see cref="ResetPosition"/> shows.</summary>
    public Pivot contentPivot = Pivot.TopLeft;

    /// <summary>Raised when a drag of the content starts. One handler: assigning replaces it.</summary>
    public Action? onDragStarted;

    /// <summary>Raised when a drag of the content ends (before momentum). One handler: assigning replaces it.</summary>
    public Action? onDragFinished;

    /// <summary>Raised for every step that momentum moves the content.</summary>
    public Action? onMomentumMove;

    /// <summary>Raised when momentum has died away.</summary>
    public Action? onStoppedMoving;

    /// <summary>The centring component that takes over when a drag ends, instead of the restriction.</summary>
    public CenterOnChild? centerOnChild;

    Panel? mPanel;
    Bounds mBounds;
    bool mCalculatedBounds;
    bool mPressed;
    bool mDragStarted;
    bool mMoving;
    Vector3 mMomentum;
    Vector3 mVelocity;
    Vector3 mFrameDrag;
    float mScroll;
    bool mIgnoreCallbacks;
    bool mStarted;
    readonly Vector3[] cornerBuffer = new Vector3[4];

    /// <summary>The panel on this object that clips the content.</summary>
    public Panel? panel => EngineObject.IsNull(mPanel) ? mPanel = SceneObject.GetComponent<Panel>() : mPanel;

    /// <summary>Whether a press on the content is being held.</summary>
    public bool isDragging => mPressed && mDragStarted;

    /// <summary>Speed (units per second, in the parent's space) the content glides with; zero stops it.</summary>
    public Vector3 currentMomentum
    {
        get => mMomentum;
        set
        {
            mMomentum = value;
            if (value != Vector3.Zero) mMoving = true;
        }
    }

    /// <summary>The bounds of the widgets below this object, in its own space; recomputed after <see cref="InvalidateBounds"/>.</summary>
    public virtual Bounds bounds
    {
        get
        {
            if (!mCalculatedBounds)
            {
                mCalculatedBounds = true;
                mBounds = ContentBounds.Measure(Transform, Transform);
            }
            return mBounds;
        }
    }

    /// <summary>Marks the content bounds for recalculation at the next read.</summary>
    public void InvalidateBounds() => mCalculatedBounds = false;

    public bool canMoveHorizontally =>
        movement is Movement.Horizontal or Movement.Unrestricted || (movement == Movement.Custom && customMovement.X != 0f);

    public bool canMoveVertically =>
        movement is Movement.Vertical or Movement.Unrestricted || (movement == Movement.Custom && customMovement.Y != 0f);

    /// <summary>Whether the content is wider than the view, so that it needs horizontal movement.</summary>
    public virtual bool shouldMoveHorizontally => ContentExceeds(horizontal: true);

    /// <summary>Whether the content is taller than the view, so that it needs vertical movement.</summary>
    public virtual bool shouldMoveVertically => ContentExceeds(horizontal: false);

    /// <summary>Whether dragging may move the content: always, unless <see cref="disableDragIfFits"/> is on and it fits.</summary>
    public virtual bool shouldMove
    {
        get
        {
            if (!disableDragIfFits) return true;
            if (panel is not { } p) return false;
            Bounds b = bounds;
            Vector3 c = p.CalculateConstrainOffset(new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y));
            if (canMoveHorizontally && (shouldMoveHorizontally || MathF.Abs(c.X) > 0.01f)) return true;
            if (canMoveVertically && (shouldMoveVertically || MathF.Abs(c.Y) > 0.01f)) return true;
            return false;
        }
    }

    bool ContentExceeds(bool horizontal)
    {
        if (panel is not { } p) return false;
        Vector4 clip = p.finalClipRegion;
        Bounds b = bounds;
        float view = horizontal ? clip.Z : clip.W;
        if (p.clipsChildren && p.softBorderPadding) view -= 2 * (horizontal ? p.clipSoftness.X : p.clipSoftness.Y);
        float size = horizontal ? b.Size.X : b.Size.Y;
        return size > view + 0.001f;
    }

    // ---- moving ----------------------------------------------------------------------------------

    /// <summary>Moves the content by <paramref name="relative"/> (in the parent's space) keeping the clip window where it is.</summary>
    public virtual void MoveRelative(Vector3 relative)
    {
        Transform.LocalPosition += relative;
        if (panel is { } p) p.clipOffset -= new Vector2(relative.X, relative.Y);
        UpdateScrollbars(false);
    }

    /// <summary>Moves the content by a world-space offset.</summary>
    public void MoveAbsolute(Vector3 absolute)
    {
        Transform? parent = Transform.Parent;
        Vector3 a = parent is null ? Vector3.Zero : parent.InverseTransformPoint(Vector3.Zero);
        Vector3 b = parent is null ? absolute : parent.InverseTransformPoint(absolute);
        MoveRelative(b - a);
    }

    /// <summary>
    /// Brings the content back inside the clip region on the asked axes: at once (momentum cleared on
    /// the axes that moved) or with a spring of strength 8. True when the content had to move.
    /// </summary>
    public bool RestrictWithinBounds(bool instant) => RestrictWithinBounds(instant, true, true);

    /// <summary>As <see cref="RestrictWithinBounds(bool)"/>, on the chosen axes.</summary>
    public virtual bool RestrictWithinBounds(bool instant, bool horizontal, bool vertical)
    {
        if (panel is not { } p) return false;
        Bounds b = bounds;
        Vector3 constraint = p.CalculateConstrainOffset(new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y));
        if (!horizontal) constraint.X = 0f;
        if (!vertical) constraint.Y = 0f;
        constraint = AdjustConstraint(constraint);
        if (constraint.LengthSquared() <= 0.1f) return false;
        if (!instant)
        {
            Vector3 pos = Transform.LocalPosition + constraint;
            pos.X = MathF.Round(pos.X);
            pos.Y = MathF.Round(pos.Y);
            SpringPanel.Begin(SceneObject, pos, 8f);
        }
        else
        {
            MoveRelative(constraint);
            if (MathF.Abs(constraint.X) > 0.01f) mMomentum.X = 0f;
            if (MathF.Abs(constraint.Y) > 0.01f) mMomentum.Y = 0f;
            if (MathF.Abs(constraint.Z) > 0.01f) mMomentum.Z = 0f;
        }
        return true;
    }

    /// <summary>Hook between the stock constraint and the move: the move-back of short content.</summary>
    partial void AdjustConstraintCore(ref Vector3 constraint);

    Vector3 AdjustConstraint(Vector3 constraint)
    {
        AdjustConstraintCore(ref constraint);
        return constraint;
    }

    /// <summary>
    /// Where the clip window sits within the content, 0..1 per axis: x 0 at the left edge, y 0 at
    /// the top edge.
    /// </summary>
    public Vector2 GetDragAmount()
    {
        if (panel is not { } p) return Vector2.Zero;
        DragRange(p, out float left, out float right, out float top, out float bottom);
        Vector4 clip = p.finalClipRegion;
        return new Vector2(InverseLerp(left, right, clip.X), InverseLerp(top, bottom, clip.Y));
    }

    /// <summary>
    /// Moves the content so that the clip window sits at (x, y) of its range (see
    /// <see cref="GetDragAmount"/>), on the axes the view can move; the scroll bars follow when asked.
    /// </summary>
    public virtual void SetDragAmount(float x, float y, bool updateScrollbars)
    {
        if (panel is not { } p) return;
        DisableSpring();
        DragRange(p, out float left, out float right, out float top, out float bottom);
        Vector4 clip = p.finalClipRegion;
        float cx = clip.X, cy = clip.Y;
        if (canMoveHorizontally) cx = left + (right - left) * x;
        if (canMoveVertically) cy = top + (bottom - top) * y;
        Vector2 shift = new(cx - clip.X, cy - clip.Y);
        if (shift != Vector2.Zero)
        {
            Transform.LocalPosition -= new Vector3(shift, 0);
            p.clipOffset += shift;
        }
        if (updateScrollbars) UpdateScrollbars(false);
    }

    // The range of clip centres that keep the clip window inside the content.
    void DragRange(Panel p, out float left, out float right, out float top, out float bottom)
    {
        Bounds b = bounds;
        Vector4 clip = p.finalClipRegion;
        float hx = clip.Z * 0.5f, hy = clip.W * 0.5f;
        if (p.clipsChildren && p.softBorderPadding)
        {
            hx -= p.clipSoftness.X;
            hy -= p.clipSoftness.Y;
        }
        left = b.Min.X + hx;
        right = b.Max.X - hx;
        bottom = b.Min.Y + hy;
        top = b.Max.Y - hy;
    }

    static float InverseLerp(float from, float to, float v) =>
        MathF.Abs(to - from) < 0.0001f ? 0f : Math.Clamp((v - from) / (to - from), 0f, 1f);

    /// <summary>Shows the corner of the content that <see cref="contentPivot"/> names, then restricts.</summary>
    public virtual void ResetPosition()
    {
        if (!IsActiveAndEnabled) return;
        InvalidateBounds();
        Vector2 pv = PivotMath.GetPivotOffset(contentPivot);
        SetDragAmount(pv.X, 1f - pv.Y, false);
        SetDragAmount(pv.X, 1f - pv.Y, true);
        RestrictWithinBounds(true);
    }

    /// <summary>
    /// Takes in a change of the content (items added or resized): the bounds are measured again,
    /// the content is brought inside the view at once where it now overshoots, and the scroll bars
    /// follow. The view does not jump back to its start.
    /// </summary>
    public virtual void UpdatePosition()
    {
        InvalidateBounds();
        if (restrictWithinPanel) RestrictWithinBounds(true);
        UpdateScrollbars(false);
    }

    /// <summary>Stops a spring that is moving this view.</summary>
    public void DisableSpring()
    {
        if (SceneObject.GetComponent<SpringPanel>() is { } sp) sp.Enabled = false;
    }

    /// <summary>Sets the scroll bars' values and sizes from where the content is.</summary>
    public void UpdateScrollbars(bool recalculateBounds)
    {
        if (horizontalScrollBar is null && verticalScrollBar is null) return;
        if (panel is not { } p) return;
        if (recalculateBounds) InvalidateBounds();
        Bounds b = bounds;
        Vector4 clip = p.finalClipRegion;
        Vector2 amount = GetDragAmount();
        mIgnoreCallbacks = true;
        try
        {
            if (horizontalScrollBar is { } h) SetBar(h, amount.X, b.Size.X, clip.Z);
            if (verticalScrollBar is { } v) SetBar(v, amount.Y, b.Size.Y, clip.W);
        }
        finally { mIgnoreCallbacks = false; }
        UpdateScrollbarVisibility();
    }

    static void SetBar(ScrollBar bar, float value, float contentSize, float viewSize)
    {
        bar.barSize = contentSize <= viewSize || contentSize <= 0 ? 1f : viewSize / contentSize;
        bar.value = value;
    }

    void UpdateScrollbarVisibility()
    {
        bool show = showScrollBars switch
        {
            ShowCondition.Always => true,
            ShowCondition.WhenDragging => mPressed || mMoving,
            _ => false,
        };
        if (horizontalScrollBar is { } h) h.SetShown(show || (showScrollBars == ShowCondition.OnlyIfNeeded && shouldMoveHorizontally));
        if (verticalScrollBar is { } v) v.SetShown(show || (showScrollBars == ShowCondition.OnlyIfNeeded && shouldMoveVertically));
    }

    /// <summary>Called by a scroll bar whose value the user changed.</summary>
    internal void OnScrollBarChanged()
    {
        if (mIgnoreCallbacks) return;
        float x = horizontalScrollBar?.value ?? GetDragAmount().X;
        float y = verticalScrollBar?.value ?? GetDragAmount().Y;
        SetDragAmount(x, y, false);
    }

    // ---- input -----------------------------------------------------------------------------------

    /// <summary>A press on the content went down (true) or up (false); the event system or a forwarding item calls it.</summary>
    public virtual void Press(bool pressed)
    {
        if (!IsActiveAndEnabled) return;
        if (pressed)
        {
            if (!shouldMove) return;
            mPressed = true;
            mDragStarted = false;
            mMomentum = Vector3.Zero;
            mVelocity = Vector3.Zero;
            mFrameDrag = Vector3.Zero;
            mScroll = 0f;
            DisableSpring();
            InvalidateBounds();
            return;
        }
        if (!mPressed) return;
        mPressed = false;
        if (dragEffect != DragEffect.None) mMomentum = mVelocity * (momentumAmount / 35f);
        if (mMomentum.LengthSquared() > RestSpeed * RestSpeed) mMoving = true;
        bool wasDragging = mDragStarted;
        mDragStarted = false;
        if (wasDragging) onDragFinished?.Invoke();
        if (centerOnChild is { } c && c.IsActiveAndEnabled)
        {
            mMomentum = Vector3.Zero;
            c.Recenter();
        }
        else if (restrictWithinPanel && panel is { hasClipping: true } && IsOutOfBounds())
        {
            mMomentum = Vector3.Zero;
            RestrictWithinBounds(dragEffect == DragEffect.None, canMoveHorizontally, canMoveVertically);
        }
        UpdateScrollbarVisibility();
    }

    /// <summary>The held press moved by <paramref name="screenDelta"/> pixels: the content follows.</summary>
    public virtual void Drag(Vector2 screenDelta)
    {
        if (!mPressed || !IsActiveAndEnabled) return;
        Vector3 offset = ScreenDeltaToParent(screenDelta);
        offset = movement switch
        {
            Movement.Horizontal => new Vector3(offset.X, 0, 0),
            Movement.Vertical => new Vector3(0, offset.Y, 0),
            Movement.Custom => new Vector3(offset.X * customMovement.X, offset.Y * customMovement.Y, 0),
            _ => new Vector3(offset.X, offset.Y, 0),
        };
        if (offset == Vector3.Zero) return;
        if (!mDragStarted)
        {
            mDragStarted = true;
            onDragStarted?.Invoke();
        }
        if (restrictWithinPanel && iOSDragEmulation && dragEffect == DragEffect.MomentumAndSpring && panel is { } p)
        {
            Bounds b = bounds;
            Vector3 c = p.CalculateConstrainOffset(new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y));
            // Pulling further past an edge meets resistance.
            if (MathF.Abs(c.X) > 0.01f && MathF.Sign(c.X) != MathF.Sign(offset.X)) offset.X *= 0.5f;
            if (MathF.Abs(c.Y) > 0.01f && MathF.Sign(c.Y) != MathF.Sign(offset.Y)) offset.Y *= 0.5f;
        }
        mFrameDrag += offset;
        mMoving = true;
        MoveRelative(offset);
        if (restrictWithinPanel && (constrainOnDrag || dragEffect != DragEffect.MomentumAndSpring))
            RestrictWithinBounds(true, canMoveHorizontally, canMoveVertically);
    }

    /// <summary>The wheel turned by <paramref name="delta"/> axis units (about 0.1 per notch, positive away from the user).</summary>
    public virtual void Scroll(float delta)
    {
        if (!IsActiveAndEnabled || delta == 0f || !shouldMove) return;
        DisableSpring();
        mScroll += delta * scrollWheelFactor;
    }

    Vector3 ScreenDeltaToParent(Vector2 screenDelta)
    {
        Camera? cam = panel?.anchorCamera;
        if (cam is null) return new Vector3(screenDelta, 0);
        Vector3 a = cam.ScreenToWorldPoint(new Vector3(0, 0, 0));
        Vector3 b = cam.ScreenToWorldPoint(new Vector3(screenDelta, 0));
        Transform? parent = Transform.Parent;
        if (parent is null) return b - a;
        Vector3 d = parent.InverseTransformPoint(b) - parent.InverseTransformPoint(a);
        d.Z = 0;
        return d;
    }

    /// <summary>A press on the view's own hit box.</summary>
    public void OnPress(bool isPressed) => Press(isPressed);

    /// <summary>A drag on the view's own hit box.</summary>
    public void OnDrag(Vector2 delta) => Drag(delta);

    /// <summary>The wheel over the view's own hit box.</summary>
    public void OnScroll(float delta) => Scroll(delta);

    /// <summary>Whether the content sits (partly) outside where the restriction would keep it.</summary>
    public bool IsOutOfBounds()
    {
        if (panel is not { } p) return false;
        Bounds b = bounds;
        Vector3 c = p.CalculateConstrainOffset(new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y));
        if (!canMoveHorizontally) c.X = 0;
        if (!canMoveVertically) c.Y = 0;
        return AdjustConstraint(c).LengthSquared() > 0.1f;
    }

    // ---- lifecycle -------------------------------------------------------------------------------

    protected override void Awake() => mPanel = SceneObject.GetComponent<Panel>();

    protected override void OnEnable()
    {
        if (mStarted) UpdateScrollbars(true);
    }

    protected override void Start()
    {
        mStarted = true;
        if (horizontalScrollBar is { } h) h.scrollView = this;
        if (verticalScrollBar is { } v) v.scrollView = this;
        UpdateScrollbars(true);
        AfterStart();
    }

    partial void AfterStart();

    protected override void LateUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        if (mPressed)
        {
            // The drag speed is smoothed over frames; frames without movement slow it down, so a
            // press held still before the release does not fling.
            Vector3 instant = mFrameDrag / dt;
            mVelocity = Vector3.Lerp(mVelocity, instant, 0.5f);
            mFrameDrag = Vector3.Zero;
            return;
        }
        if (mScroll != 0f)
        {
            // A wheel turn becomes momentum whose glide covers 2000 units per axis unit.
            float push = mScroll * 2000f * dampenStrength;
            mScroll = 0f;
            mMomentum += movement == Movement.Horizontal ? new Vector3(push, 0, 0) : new Vector3(0, -push, 0);
            mMoving = true;
        }
        if (!mMoving) return;
        if (mMomentum.LengthSquared() > RestSpeed * RestSpeed)
        {
            float dampen = dampenStrength;
            if (restrictWithinPanel && dragEffect == DragEffect.MomentumAndSpring && panel is { hasClipping: true } && IsOutOfBounds())
                dampen *= 4f;
            // The exact glide of an exponentially slowing speed over the step, so that the
            // distance does not depend on the frame rate.
            float decay = MathF.Exp(-dampen * dt);
            Vector3 step = dampen > 0f ? mMomentum * ((1f - decay) / dampen) : mMomentum * dt;
            mMomentum *= decay;
            MoveRelative(step);
            if (restrictWithinPanel && dragEffect == DragEffect.Momentum && panel is { hasClipping: true } && IsOutOfBounds())
            {
                RestrictWithinBounds(true, canMoveHorizontally, canMoveVertically);
                mMomentum = Vector3.Zero;
            }
            onMomentumMove?.Invoke();
            return;
        }
        mMomentum = Vector3.Zero;
        mMoving = false;
        if (restrictWithinPanel && panel is { hasClipping: true } && centerOnChild is null)
            RestrictWithinBounds(dragEffect == DragEffect.None, canMoveHorizontally, canMoveVertically);
        UpdateScrollbarVisibility();
        onStoppedMoving?.Invoke();
    }
}
