using System.Globalization;
using System.Numerics;
using Kiln;
using Widgets;

namespace Kel;

/// <summary>
/// A wrap content that recycles a single row or column of items under a scroll view and can bend
/// it into a carousel: items near the centre are pushed sideways (along a line or an arc) and
/// enlarged. It can also centre the item nearest the middle after a drag.
/// </summary>
public class KelWrapContent : WrapContentBase
{
    /// <summary>Attaches centring on the child nearest the middle when it starts.</summary>
    public bool centerOnChild;

    /// <summary>Spring strength of the centring.</summary>
    public float centerStrength = 8f;

    /// <summary>Handed to the centring component: the centred object.</summary>
    public Action<SceneObject>? onCenter;

    /// <summary>Carousel layout on.</summary>
    public bool listRad;

    /// <summary>Sideways offset of the centre item, across the scroll axis; its sign gives the side.</summary>
    public float centerOffset = 200f;

    /// <summary>Half-length, along the scroll axis, of the zone in which items are displaced and scaled.</summary>
    public int affectRang = 400;

    public float minScale = 0.8f;
    public float maxScale = 1.4f;

    /// <summary>Linear displacement (on) or along an arc (off).</summary>
    public bool isLiner = true;

    /// <summary>Centre of the arc circle, computed at start.</summary>
    public Vector2 RadCenter;

    /// <summary>Radius of the arc circle, computed at start.</summary>
    public float radR;

    /// <summary>Set once the carousel layout was first applied; from then on every wrap pass applies it first.</summary>
    public bool RadInit;

    /// <summary>Raised right after the base start.</summary>
    public Callback? onStart;

    ScrollView? storedScrollView;
    readonly Vector3[] corners = new Vector3[4];

    static readonly Comparison<Transform> byX = static (a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X);
    static readonly Comparison<Transform> byYDown = static (a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y);

    /// <summary>The base's first-time flag: the first wrap pass reports every item that stays in place.</summary>
    public bool IsFirstTime => mFirstTime;

    protected override void Start()
    {
        if (SceneObject.GetComponent<Grid>() is { } grid)
        {
            itemSize = (int)(grid.arrangement == GridArrangement.Horizontal ? grid.cellWidth : grid.cellHeight);
            grid.Enabled = false;
        }
        base.Start();
        onStart?.Invoke();
        if (centerOnChild && mScroll is { } sv)
        {
            CenterOnChild centre = SceneObject.GetOrAddComponent<CenterOnChild>();
            sv.centerOnChild = centre;
            centre.springStrength = centerStrength;
            centre.onCenter = onCenter;
            foreach (Transform child in mChildren) child.SceneObject.GetOrAddComponent<CenterOnClick>();
        }
        if (listRad)
        {
            ResizePanel();
            if (!isLiner) GetRadCenter();
            AdjustChildIfRad();
            RadInit = true;
        }
    }

    /// <summary>Stores the scroll view to use instead of the one above (a setter despite its name).</summary>
    public void GetScrollView(ScrollView scrollView) => storedScrollView = scrollView;

    /// <summary>Caches the transform, the nearest panel, the scroll view and the orientation; false without a view that moves along one axis.</summary>
    public bool CacheScrollViewPlus()
    {
        mTrans = Transform;
        mPanel = Panel.Find(Transform);
        if (EngineObject.IsNull(storedScrollView)) storedScrollView = mPanel?.SceneObject.GetComponent<ScrollView>();
        mScroll = EngineObject.IsNull(storedScrollView) ? null : storedScrollView;
        if (mScroll is null) return false;
        if (mScroll.movement == Movement.Horizontal) mHorizontal = true;
        else if (mScroll.movement == Movement.Vertical) mHorizontal = false;
        else return false;
        return true;
    }

    protected override bool CacheScrollView() => CacheScrollViewPlus();

    /// <summary>Takes every direct child, inactive ones included, in order along the scroll axis, and lays them out from the start.</summary>
    public override void SortBasedOnScrollMovement()
    {
        if (!CacheScrollViewPlus()) return;
        mChildren.Clear();
        foreach (Transform t in mTrans!.Children) mChildren.Add(t);
        mChildren.Sort(mHorizontal ? byX : byYDown);
        ResetChildPositions();
    }

    /// <summary>Runs the child reset: item i at i item sizes from the start, each reported.</summary>
    public override void ResetPosition() => ResetChildPositions();

    /// <summary>Reports an item with the entry its position gives: −nearest(y / size) moving vertically, nearest(x / size) otherwise.</summary>
    protected override void UpdateItem(Transform item, int index)
    {
        if (onInitializeItem is null) return;
        Vector3 p = item.LocalPosition;
        int real = mScroll?.movement == Movement.Vertical ? -(int)Math.Round(p.Y / itemSize) : (int)Math.Round(p.X / itemSize);
        onInitializeItem(item.SceneObject, index, real);
    }

    /// <summary>The recycling pass: an item more than half the row behind the window jumps one row length to the other end when its entry exists.</summary>
    public override void WrapContent()
    {
        if (RadInit) AdjustChildIfRad();
        if (mPanel is not { } panel || mTrans is null || mScroll is null || itemSize == 0) return;
        int count = mChildren.Count;
        float extents = itemSize * count * 0.5f;
        Vector3[] world = panel.worldCorners;
        for (int i = 0; i < 4; i++) corners[i] = mTrans.InverseTransformPoint(world[i]);
        Vector3 center = Vector3.Lerp(corners[0], corners[2], 0.5f);
        bool allWithinRange = true, moved = false;
        Vector2 clip = panel.clipOffset;
        Vector3 own = mTrans.LocalPosition;
        for (int i = 0; i < count; i++)
        {
            Transform t = mChildren[i];
            Vector3 pos = t.LocalPosition;
            float along = mHorizontal ? pos.X : pos.Y;
            float centreAlong = mHorizontal ? center.X : center.Y;
            float distance = along - centreAlong;
            bool jump = WrapPass.Jumps(along, centreAlong, extents, out float candidate);
            if (!jump && mFirstTime) UpdateItem(t, i);
            if (jump)
            {
                distance = candidate - centreAlong;
                int index = (int)Math.Round(candidate / itemSize);
                if (minIndex == maxIndex || (minIndex <= index && index <= maxIndex))
                {
                    t.LocalPosition = mHorizontal ? new Vector3(candidate, pos.Y, pos.Z) : new Vector3(pos.X, candidate, pos.Z);
                    UpdateItem(t, i);
                    moved = true;
                }
                else if (!mHorizontal) allWithinRange = false;
            }
            if (mHorizontal)
            {
                int index = (int)Math.Round(t.LocalPosition.X / itemSize);
                allWithinRange = allWithinRange && maxIndex < index && index < minIndex;
            }
            if (cullContent && !IsPressed(t.SceneObject))
            {
                float lo = (mHorizontal ? corners[0].X : corners[0].Y) - itemSize;
                float hi = (mHorizontal ? corners[2].X : corners[2].Y) + itemSize;
                bool visible = WrapPass.Visible(distance, mHorizontal ? clip.X : clip.Y, mHorizontal ? own.X : own.Y, lo, hi);
                if (t.SceneObject.ActiveSelf != visible) t.SceneObject.SetActive(visible);
            }
        }
        mScroll.restrictWithinPanel = !allWithinRange;
        if (moved) mScroll.InvalidateBounds();
    }

    /// <summary>Applies the carousel layout once: items within the zone are pushed sideways and scaled by their distance from the centre.</summary>
    public void AdjustChildIfRad()
    {
        if (mPanel is not { } panel) return;
        if (affectRang == 0)
        {
            Log.Error("KelWrapContent on " + SceneObject.Name + ": affectRang 0 leaves no carousel zone.");
            return;
        }
        Vector2 clip = panel.clipOffset;
        foreach (Transform t in mChildren)
        {
            if (!t.SceneObject.ActiveSelf) continue;
            Vector3 p = t.LocalPosition;
            float along = mHorizontal ? p.X - clip.X : p.Y - clip.Y;
            if (MathF.Abs(along) >= MathF.Abs(affectRang)) continue;
            float f = MathF.Abs(along / affectRang);
            float sideways;
            if (isLiner) sideways = centerOffset == 0 ? 0 : centerOffset * (1 - f);
            else
            {
                float arcAlong = mHorizontal ? RadCenter.X : RadCenter.Y;
                float l = radR * radR - (arcAlong - along) * (arcAlong - along);
                if (l > 0) l = MathF.Sqrt(l);
                float arcOther = mHorizontal ? RadCenter.Y : RadCenter.X;
                sideways = centerOffset < 0 ? arcOther - l : arcOther + l;
            }
            float scale = maxScale + (minScale - maxScale) * f;
            t.LocalPosition = mHorizontal ? new Vector3(p.X, sideways, 0) : new Vector3(sideways, p.Y, 0);
            t.LocalScale = new Vector3(scale, scale, 1);
        }
    }

    // The arc through (−affectRang, 0), (affectRang, 0) and (0, centerOffset) in (along, sideways) terms.
    void GetRadCenter()
    {
        if (centerOffset == 0)
        {
            Log.Error("KelWrapContent on " + SceneObject.Name + ": a centre offset of 0 gives no arc.");
            return;
        }
        float c = (centerOffset * centerOffset - (float)affectRang * affectRang) / (2 * centerOffset);
        RadCenter = mHorizontal ? new Vector2(0, c) : new Vector2(c, 0);
        radR = MathF.Sqrt((float)affectRang * affectRang + c * c);
        Log.Info(RadCenter.ToString() + " " + radR.ToString(CultureInfo.InvariantCulture));
    }

    // Fits the panel's clip rectangle to the enlarged items.
    void ResizePanel()
    {
        if (mPanel is not { } panel) return;
        BoxCollider? box = SceneObject.GetComponentInChildren<BoxCollider>(true);
        if (box is null)
        {
            Log.Error("KelWrapContent on " + SceneObject.Name + ": no box collider to size the carousel's panel by.");
            return;
        }
        Vector2 size = new(box.size.X, box.size.Y);
        float s = centerOffset > 0 ? 1 : -1;
        Vector2 shift = s * size * (maxScale - 1) / 4;
        Vector2 soft = panel.clipSoftness;
        Vector2 span = size * (1 + maxScale) / 2 + 2 * soft;
        float sidewaysSize = mHorizontal ? size.Y : size.X;
        bool fits = sidewaysSize / 2 + s * centerOffset < sidewaysSize * maxScale / 2;
        float centre, extent;
        if (fits)
        {
            centre = centerOffset;
            extent = sidewaysSize * maxScale;
        }
        else
        {
            centre = (mHorizontal ? shift.Y : shift.X) + centerOffset / 2;
            extent = (mHorizontal ? span.Y : span.X) + MathF.Abs(centerOffset);
        }
        Vector2 view = panel.GetViewSize();
        if (mHorizontal)
        {
            panel.baseClipRegion = new Vector4(0, centre, view.X, extent);
            Log.Info(fits.ToString());
        }
        else panel.baseClipRegion = new Vector4(centre, 0, extent, view.Y);
    }
}
