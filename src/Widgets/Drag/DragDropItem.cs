using System.Numerics;
using System.Runtime.CompilerServices;
using Kiln;

namespace Widgets;

/// <summary>
/// An item that can be dragged out of its place (a grid, a table, a scroll view) and dropped on a
/// <see cref="DragDropContainer"/>: while dragged it leaves its parent for the drag root, its hit
/// box is off so that the pointer finds what lies under it, and it follows the pointer. Dropped on
/// a container it becomes the container's child; dropped elsewhere it goes back where it came from.
/// Drags the restriction does not allow are handed to the scroll view the item sits in.
/// </summary>
public partial class DragDropItem : Behaviour, IPressHandler, IDragStartHandler, IDragHandler, IDragEndHandler
{
    sealed class State
    {
        public readonly List<DragDropItem> draggedItems = [];
    }

    static readonly ConditionalWeakTable<Engine, State> states = [];

    public DragRestriction restriction = DragRestriction.None;

    /// <summary>Drags a copy and leaves the item where it is.</summary>
    public bool cloneOnDrag;

    /// <summary>Seconds a press must be held before a drag moves the item (<see cref="DragRestriction.PressAndHold"/>).</summary>
    public float pressAndHoldDelay = 1f;

    /// <summary>Whether the item can be dragged at all.</summary>
    public bool interactable = true;

    protected Transform? mParent;
    protected BoxCollider? mCollider;
    protected Button? mButton;
    protected DragScrollView? mDragScrollView;
    protected Grid? mGrid;
    protected Table? mTable;
    protected bool mDragging;
    protected int mSiblingIndex;
    protected float mDragStartTime;
    protected Camera? mCamera;
    bool mPressed;
    bool mDecided;
    bool mToScrollView;

    /// <summary>The items being dragged now.</summary>
    public static IReadOnlyList<DragDropItem> draggedItems => Items;

    static List<DragDropItem> Items => states.GetValue(Engine.Current, static _ => new State()).draggedItems;

    /// <summary>Whether this item is being dragged.</summary>
    public bool isDragging => mDragging;

    /// <summary>The parent the item came from (or was last dropped into).</summary>
    public Transform? parentAtDragStart => mParent;

    protected override void Awake()
    {
        mCollider = SceneObject.GetComponent<BoxCollider>();
        mButton = SceneObject.GetComponent<Button>();
        mDragScrollView = SceneObject.GetComponent<DragScrollView>();
    }

    protected override void Start() { }

    protected override void OnDisable()
    {
        if (mDragging) StopDragging(null);
    }

    // ---- event notifications ---------------------------------------------------------------------

    public virtual void OnPress(bool pressed)
    {
        if (!interactable) return;
        mPressed = pressed;
        if (pressed)
        {
            mDragStartTime = Time.UnscaledTime;
            mDecided = false;
            mToScrollView = false;
        }
    }

    public virtual void OnDragStart()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        mDecided = false;
        mToScrollView = false;
        if (restriction == DragRestriction.None)
        {
            mDecided = true;
            StartDragging();
        }
        else if (restriction == DragRestriction.PressAndHold)
        {
            mDecided = true;
            if (Time.UnscaledTime - mDragStartTime >= pressAndHoldDelay) StartDragging();
            else mToScrollView = true;
        }
    }

    public virtual void OnDrag(Vector2 delta)
    {
        if (!interactable) return;
        if (!mDecided)
        {
            // The first move decides whether the item or the scroll view takes the drag.
            mDecided = true;
            bool horizontal = MathF.Abs(delta.X) > MathF.Abs(delta.Y);
            if (restriction == DragRestriction.Horizontal ? horizontal : !horizontal) StartDragging();
            else mToScrollView = true;
        }
        // A refused drag stays with the scroll view: its forwarding component gets the moves itself.
        if (mToScrollView) return;
        if (mCopy is { } copy) copy.OnDragDropMove(ScreenToWorldDelta(delta));
        else if (mDragging) OnDragDropMove(ScreenToWorldDelta(delta));
    }

    public virtual void OnDragEnd()
    {
        if (!interactable) return;
        if (mCopy is { } copy)
        {
            mCopy = null;
            copy.StopDragging(FindSurface());
        }
        else if (mDragging) StopDragging(FindSurface());
    }

    /// <summary>The object under the pointer when the drag ends; the drop surface.</summary>
    protected virtual SceneObject? FindSurface() => EventSystem.Raycast(EventSystem.lastEventPosition, out _, out _);

    // ---- dragging --------------------------------------------------------------------------------

    /// <summary>Starts dragging the item (or a copy of it, with <see cref="cloneOnDrag"/>).</summary>
    public virtual void StartDragging()
    {
        if (!interactable || mDragging) return;
        if (cloneOnDrag)
        {
            SceneObject copy = EngineObject.Instantiate(SceneObject, Transform.Parent, false);
            copy.Transform.LocalPosition = Transform.LocalPosition;
            copy.Transform.LocalRotation = Transform.LocalRotation;
            copy.Transform.LocalScale = Transform.LocalScale;
            if (copy.GetComponent<DragDropItem>() is { } item)
            {
                item.cloneOnDrag = false;
                item.mCamera = mCamera;
                item.Begin(isCopy: true);
                mCopy = item;
            }
            return;
        }
        Begin(isCopy: false);
    }

    DragDropItem? mCopy;
    bool mIsCopy;

    void Begin(bool isCopy)
    {
        mIsCopy = isCopy;
        mDragging = true;
        OnDragDropStart();
    }

    /// <summary>
    /// The stock start of a drag: the item joins the dragged items, its scroll-view forwarding and
    /// hit box go off, it moves under the drag root keeping its place on screen, springs stop, and
    /// the grid or table it left re-lays out (when <see cref="isNeedUpdatePos"/>).
    /// </summary>
    protected virtual void OnDragDropStart()
    {
        List<DragDropItem> dragged = Items;
        if (!dragged.Contains(this)) dragged.Add(this);
        if (mDragScrollView is not null) mDragScrollView.Enabled = false;
        if (mButton is not null) mButton.isEnabled = false;
        else if (mCollider is not null) mCollider.Enabled = false;
        mParent = Transform.Parent;
        mSiblingIndex = Transform.GetSiblingIndex();
        mGrid = mParent?.SceneObject.GetComponent<Grid>();
        mTable = mParent?.SceneObject.GetComponent<Table>();
        if (DragDropRoot.root is { } root) Transform.SetParent(root, worldPositionStays: true);
        if (SceneObject.GetComponent<SpringPosition>() is { } sp) sp.Enabled = false;
        foreach (Tweener tw in SceneObject.GetComponents<Tweener>()) tw.Enabled = false;
        NotifyParentChanged();
        if (isNeedUpdatePos)
        {
            mGrid?.Reposition();
            mTable?.Reposition();
        }
    }

    /// <summary>Moves the dragged item by a world-space offset, along the axis the restriction allows.</summary>
    protected virtual void OnDragDropMove(Vector3 worldDelta)
    {
        if (restriction == DragRestriction.Horizontal) worldDelta.Y = 0;
        else if (restriction == DragRestriction.Vertical) worldDelta.X = 0;
        Transform.Position += worldDelta;
    }

    void StopDragging(SceneObject? surface)
    {
        mDragging = false;
        OnDragDropRelease(surface);
    }

    /// <summary>
    /// The stock release: dropped on a container the item becomes its child, elsewhere it goes back
    /// to where it came from (a dragged copy is destroyed); hit box and scroll-view forwarding come
    /// back on, and the grids or tables on both sides re-lay out.
    /// </summary>
    protected virtual void OnDragDropRelease(SceneObject? surface)
    {
        DragDropContainer? container = surface?.GetComponentInParent<DragDropContainer>();
        if (mIsCopy && container is null)
        {
            Items.Remove(this);
            EngineObject.Destroy(SceneObject);
            return;
        }
        if (mButton is not null) mButton.isEnabled = true;
        else if (mCollider is not null) mCollider.Enabled = true;
        Transform? from = mParent;
        Transform? to = container is not null ? container.reparentTarget ?? container.Transform : mParent;
        Transform.SetParent(to, worldPositionStays: true);
        // An item that comes back takes its old place among its siblings.
        if (ReferenceEquals(from, to)) Transform.SetSiblingIndex(mSiblingIndex);
        Vector3 p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y, 0);
        mParent = to;
        NotifyParentChanged();
        if (to?.SceneObject.GetComponent<Grid>() is { } g) g.Reposition();
        if (to?.SceneObject.GetComponent<Table>() is { } t) t.Reposition();
        if (!ReferenceEquals(from, to))
        {
            if (from?.SceneObject.GetComponent<Grid>() is { } fg) fg.Reposition();
            if (from?.SceneObject.GetComponent<Table>() is { } ft) ft.Reposition();
        }
        mDragScrollView = SceneObject.GetComponent<DragScrollView>();
        if (mDragScrollView is not null)
        {
            mDragScrollView.scrollView = null;
            mDragScrollView.Enabled = true;
        }
        OnDragDropEnd();
    }

    /// <summary>The end of every drag: the item leaves the dragged items.</summary>
    protected virtual void OnDragDropEnd()
    {
        Items.Remove(this);
        mIsCopy = false;
    }

    /// <summary>Tells the widgets of the item that their parent changed (so they find their new panel).</summary>
    protected void NotifyParentChanged()
    {
        foreach (Widget w in SceneObject.GetComponentsInChildren<Widget>(true)) w.ParentHasChanged();
    }

    Vector3 ScreenToWorldDelta(Vector2 delta)
    {
        Camera? cam = mCamera ?? Panel.Find(Transform)?.anchorCamera;
        if (cam is null) return new Vector3(delta, 0);
        Vector3 a = cam.ScreenToWorldPoint(Vector3.Zero);
        Vector3 b = cam.ScreenToWorldPoint(new Vector3(delta, 0));
        Vector3 d = b - a;
        d.Z = 0;
        return d;
    }
}
