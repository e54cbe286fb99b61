using Kiln;
using Widgets;

/// <summary>
/// Keeps a non-toolkit renderer (an effect, particles, a model) drawn directly above the draw call of
/// a chosen widget: the widget's panel re-sorts it right after giving out its render queues each frame.
/// </summary>
public sealed class UISortBehavior : Behaviour, ISortBehaviour
{
    /// <summary>The shader float that tells a sorted material whether it sits inside a scroll view (0) or not (1).</summary>
    public const string CloseAreaLimit = "_CloseAreaLimit";

    /// <summary>The panel this behaviour is registered with.</summary>
    public Panel? mainPanel;

    /// <summary>The widget whose draw call the renderer is drawn above.</summary>
    public Widget? TargetWidget;

    /// <summary>Whether the panel's object carries a scroll view (the renderer is then clipped by the view's clipper).</summary>
    public bool isClip;

    /// <summary>The renderer whose materials are sorted.</summary>
    public Renderer? mRenderer;

    /// <summary>Extra queue offset above the draw call; always 0.</summary>
    public int mIndex;

    /// <summary>The queue last given to the renderer.</summary>
    public int RenderQueue;

    // The renderer's own material copies, kept so that the per-frame re-sort does not allocate.
    Renderer? cachedFor;
    Material? cachedFirst;
    Material?[] cachedMaterials = [];
    float writtenLimit = -1;

    /// <summary>Binds the behaviour to a panel and a renderer; the index is kept for the callers and does not change the queue.</summary>
    public void SetPanel(Panel panel, Renderer renderer, int index)
    {
        mainPanel = panel;
        mRenderer = renderer;
        isClip = panel is not null && panel.SceneObject.GetComponent<ScrollView>() is not null;
        // Every renderer of one effect shares the free queue above the widget, whatever index it was given.
        mIndex = 0;
    }

    /// <summary>Takes the free queue directly above the target widget's current draw call.</summary>
    public void UpdateSortUI()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        if (EngineObject.IsNull(mRenderer))
        {
            Log.Error("没有设置Renderer");
            mRenderer = GetComponent<Renderer>();
            if (EngineObject.IsNull(mRenderer)) return;
        }
        Renderer renderer = mRenderer;
        bool playing = Application.IsPlaying;
        if (playing)
        {
            float limit = isClip ? 0f : 1f;
            Material?[] own = OwnMaterials(renderer);
            // Written only on a change: every write makes the backend re-read the material.
            if (writtenLimit != limit)
            {
                foreach (Material? m in own)
                    if (m is not null && m.HasProperty(CloseAreaLimit)) m.SetFloat(CloseAreaLimit, limit);
                writtenLimit = limit;
            }
        }
        if (EngineObject.IsNull(TargetWidget) || TargetWidget.drawCall is not { } dc) return;
        RenderQueue = dc.RenderQueue + mIndex + 1;
        if (playing)
        {
            foreach (Material? m in OwnMaterials(renderer))
                if (m is not null) m.RenderQueue = RenderQueue;
        }
        else if (renderer.SharedMaterial is { } shared)
        {
            shared.RenderQueue = RenderQueue;
        }
    }

    Material?[] OwnMaterials(Renderer renderer)
    {
        // A replaced material list shows in the first slot: the cached copies are then taken again.
        if (!ReferenceEquals(cachedFor, renderer) || !ReferenceEquals(cachedFirst, renderer.SharedMaterial))
        {
            cachedMaterials = renderer.Materials;
            cachedFor = renderer;
            cachedFirst = renderer.SharedMaterial;
            writtenLimit = -1;
        }
        return cachedMaterials;
    }

    protected override void Start()
    {
        if (EngineObject.IsNull(TargetWidget) || EngineObject.IsNull(mainPanel))
        {
            Log.Warning("没有设置覆盖对象的panel");
            return;
        }
        mainPanel.AddUISort(this);
    }

    protected override void OnDestroy()
    {
        if (mainPanel is not null) mainPanel.RemoveUISort(this);
    }
}
