using System.Numerics;
using Kiln;
using Widgets;

/// <summary>Moves a target object up and down with the mouse wheel turned over this object.</summary>
public class UIDragMove : Behaviour, IScrollHandler
{
    /// <summary>The scroll view this object belongs to; found among the ancestors unless set by hand.</summary>
    public ScrollView? scrollView;

    // Older scenes set this instead of scrollView.
    ScrollView? draggablePanel = null;
    Transform? mTrans;
    ScrollView? mScroll;
    bool mAutoFind;
    bool mStarted;

    /// <summary>The object the wheel moves.</summary>
    public Transform? target;

    protected override void OnEnable()
    {
        mTrans = Transform;
        if (scrollView is null && draggablePanel is not null)
        {
            scrollView = draggablePanel;
            draggablePanel = null;
        }
        if (mStarted && (mAutoFind || EngineObject.IsNull(mScroll))) FindScrollView();
    }

    protected override void Start()
    {
        mStarted = true;
        FindScrollView();
    }

    void FindScrollView()
    {
        ScrollView? sv = SceneObject.GetComponentInParent<ScrollView>();
        if (EngineObject.IsNull(scrollView) || (mAutoFind && !ReferenceEquals(sv, scrollView)))
        {
            scrollView = sv;
            mAutoFind = true;
        }
        else if (ReferenceEquals(sv, scrollView))
            mAutoFind = true;
        mScroll = scrollView;
    }

    /// <summary>Moves the target down by 250 units per axis unit of the wheel (one notch is 0.1).</summary>
    public void OnScroll(float delta)
    {
        if (EngineObject.IsNull(target) || !IsActiveAndEnabled) return;
        target.LocalPosition += new Vector3(0, delta * -250f, 0);
    }
}
