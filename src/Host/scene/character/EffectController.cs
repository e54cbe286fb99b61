using Kiln;
using Kel;
using Widgets;

/// <summary>
/// Makes every renderer of an effect draw just above a widget: each gets a sort behaviour bound to
/// the widget's panel. It binds again whenever it is enabled, so an effect switched off and on is
/// sorted again when it reappears.
/// </summary>
public sealed class EffectController : Behaviour
{
    /// <summary>The widget the effect must draw above.</summary>
    public Widget? target;
    /// <summary>Used by the preview outside play: this panel then starts its queues after the effect.</summary>
    public Panel? topTargetPanel;

    readonly List<Renderer> renderers = [];

    public void SetEffectDepth()
    {
        if (EngineObject.IsNull(target))
        {
            Log.Warning("没有设置覆盖目标");
            return;
        }
        renderers.Clear();
        SceneObject.GetComponentsInChildren(renderers);
        Panel? panel = target.panel;
        bool preview = !Application.IsPlaying;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            UISortBehavior sort = r.SceneObject.GetOrAddComponent<UISortBehavior>();
            sort.TargetWidget = target;
            if (!EngineObject.IsNull(panel)) sort.SetPanel(panel, r, i);
            if (preview) sort.UpdateSortUI();
            if (preview && i == renderers.Count - 1 && !EngineObject.IsNull(topTargetPanel))
            {
                topTargetPanel.renderQueue = PanelRenderQueue.StartAt;
                topTargetPanel.startingRenderQueue = sort.RenderQueue;
            }
        }
    }

    protected override void Start() => SetEffectDepth();

    // Binding twice (first enable, then start) changes nothing.
    protected override void OnEnable() => SetEffectDepth();
}
