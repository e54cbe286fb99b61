using System.Numerics;
using Kiln;

namespace Widgets;

public partial class Panel
{
    /// <summary>The sort behaviours registered with this panel, in registration order.</summary>
    public readonly List<ISortBehaviour> mContainer = [];

    /// <summary>Raised at the end of a clipping panel's anchor update.</summary>
    public Action? onUpdateAnchorEnd;

    partial void RaiseAnchorEnd() => onUpdateAnchorEnd?.Invoke();

    /// <summary>Registers a sort behaviour; a second registration is ignored.</summary>
    public void AddUISort(ISortBehaviour sorter)
    {
        if (!mContainer.Contains(sorter)) mContainer.Add(sorter);
    }

    /// <summary>Removes a sort behaviour; true when it was registered.</summary>
    public bool RemoveUISort(ISortBehaviour sorter) => mContainer.Remove(sorter);

    /// <summary>Lets every registered sort behaviour take this frame's queues, first to last.</summary>
    public void UdateUISort()
    {
        for (int i = 0; i < mContainer.Count; i++)
        {
            try { mContainer[i].UpdateSortUI(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>
    /// The panel's real extent (upper right minus lower left corner) in the anchor camera's space
    /// when it does not clip, in its own space when it does; zero without a camera.
    /// </summary>
    public Vector2 GetFactPanelSize()
    {
        if (EngineObject.IsNull(Transform) || anchorCamera is null) return Vector2.Zero;
        Vector3 d = FactExtent();
        return new Vector2(d.X, d.Y);
    }

    /// <summary>As <see cref="GetFactPanelSize"/>, as a 3D difference.</summary>
    public Vector3 GetFactPanelWidth() => FactExtent();

    Vector3 FactExtent()
    {
        Vector3[] c = worldCorners;
        Transform? space = hasClipping ? Transform : anchorCamera?.Transform;
        if (space is null) return Vector3.Zero;
        for (int i = 0; i < 4; i++) c[i] = space.InverseTransformPoint(c[i]);
        return c[2] - c[0];
    }

    /// <summary>The unsafe screen border on each axis over 500 pixels (for the scripts).</summary>
    public static Vector2 GetRatio()
    {
        Rect safe = Screen.SafeArea;
        return new Vector2((Screen.Width - safe.Width) / 500f, (Screen.Height - safe.Height) / 500f);
    }
}
