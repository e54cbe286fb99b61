/*
 * Checks that UISortBehavior fits a mesh renderer into a panel's draw order by giving its material
 * the render queue just after the target widget's draw call. The panel numbers its draw calls two
 * apart from 3000, which leaves the odd queue after each one free for such a renderer. Queues are
 * settled while frames run, so the tests step the fixture after a change and before they read a
 * queue or the draw order.
 */
using Kiln;
using Widgets;

namespace Host.Tests.Ui;

public class SortBehaviourTests
{
    [Fact]
    public void ARendererDrawsBetweenTheWidgetsDrawCallAndTheNextAndFollowsWhenThePanelsQueuesMove()
    {
        using var ui = new UiHostFixture();
        // The two widgets use different materials and so end up in two draw calls, with a gap
        // between them for the effect.
        var low = ui.AddWidget("low", UiHostFixture.NewMaterial("a"), 0);
        var high = ui.AddWidget("high", UiHostFixture.NewMaterial("b"), 1);
        MeshRenderer effect = ui.AddEffect("effect", ui.Root.Transform);
        UISortBehavior sorter = UiHostFixture.Sort(effect, ui.Panel, low);
        ui.Frames(2);

        Assert.Contains(sorter, ui.Panel.mContainer);
        Assert.Equal([3000, 3002], ui.Panel.drawCallList.Select(c => c.RenderQueue));
        Assert.Equal(3001, sorter.RenderQueue);
        Assert.Equal(3001, effect.Material!.RenderQueue);
        Assert.Equal(["low", "effect", "high"], ui.DrawOrder(low, high));

        // A panel below in depth order takes the first queues: the root panel's move up by four.
        Panel before = ui.AddPanel("before", -1);
        // Two more materials make two draw calls in the lower panel, which take 3000 and 3002 and
        // push the root panel's to 3004 and 3006. The sorter has to follow from 3001 to 3005.
        var c = ui.AddWidget("c", UiHostFixture.NewMaterial("c"), 0, before.Transform);
        var d = ui.AddWidget("d", UiHostFixture.NewMaterial("d"), 1, before.Transform);
        ui.Frames(2);

        Assert.Equal([3004, 3006], ui.Panel.drawCallList.Select(x => x.RenderQueue));
        Assert.Equal(3005, sorter.RenderQueue);
        Assert.Equal(["c", "d", "low", "effect", "high"], ui.DrawOrder(low, high, c, d));

        // Moved to the other widget, it draws above everything of the panel.
        sorter.TargetWidget = high;
        ui.Frame();
        Assert.Equal(["c", "d", "low", "high", "effect"], ui.DrawOrder(low, high, c, d));
    }

    [Fact]
    public void EveryRendererOfOneEffectTakesTheSameQueueWhateverItsIndex()
    {
        using var ui = new UiHostFixture();
        var first = ui.AddWidget("first", UiHostFixture.NewMaterial("a"), 0);
        var target = ui.AddWidget("target", UiHostFixture.NewMaterial("b"), 1);
        var fx = new SceneObject("fx");
        fx.Transform.SetParent(ui.Root.Transform, false);
        // Each renderer is bound with a different index, 0, 3 or 7, to show that the index has no
        // effect on the queue.
        UISortBehavior[] sorters = [.. new[] { 0, 3, 7 }.Select(i => UiHostFixture.Sort(ui.AddEffect($"part{i}", fx.Transform), ui.Panel, target, i))];
        ui.Frames(2);

        Assert.All(sorters, s => Assert.Equal(0, s.mIndex));
        // The target has the second draw call, 3002, so all three renderers get 3003. Sharing one
        // queue, they are still drawn in the order they were added.
        Assert.All(sorters, s => Assert.Equal(3003, s.mRenderer!.Material!.RenderQueue));
        Assert.Equal(["first", "target", "part0", "part3", "part7"], ui.DrawOrder(first, target));
    }

    [Fact]
    public void AWidgetWithoutADrawCallLeavesTheRenderersQueueAsItWas()
    {
        using var ui = new UiHostFixture();
        var hidden = ui.AddWidget("hidden", UiHostFixture.NewMaterial("a"), 0);
        // At alpha 0 the widget gets no draw call, so there is no queue to sort after: the sorter
        // reports 0 and the material keeps its own.
        hidden.alpha = 0;
        MeshRenderer effect = ui.AddEffect("effect", ui.Root.Transform);
        UISortBehavior sorter = UiHostFixture.Sort(effect, ui.Panel, hidden);
        ui.Frames(2);

        Assert.Null(hidden.drawCall);
        Assert.Equal(0, sorter.RenderQueue);
        Assert.Equal(RenderQueues.Transparent, effect.Material!.RenderQueue);

        hidden.alpha = 1;
        // One frame is enough once the widget shows: it gets the first draw call, 3000, and the
        // effect 3001.
        ui.Frame();
        Assert.Equal(3001, effect.Material!.RenderQueue);
    }

    [Fact]
    public void AnUnboundBehaviourStaysUnregisteredAndADestroyedOneLeavesItsPanel()
    {
        using var ui = new UiHostFixture();
        var w = ui.AddWidget("w", UiHostFixture.NewMaterial("a"), 0);
        MeshRenderer lone = ui.AddEffect("lone", ui.Root.Transform);
        // Added directly, not through the fixture's Sort, so it has a target widget but neither
        // panel nor renderer.
        var unbound = lone.SceneObject.AddComponent<UISortBehavior>();
        unbound.TargetWidget = w;
        ui.Frames(2);

        Assert.Contains(ui.Log.Lines, l => l.Type == LogType.Warning && l.Message == "没有设置覆盖对象的panel");
        Assert.DoesNotContain(unbound, ui.Panel.mContainer);
        Assert.Equal(0, unbound.RenderQueue);

        // A direct call still sorts it, taking the renderer on its own object.
        unbound.UpdateSortUI();
        Assert.Contains(ui.Log.Lines, l => l.Type == LogType.Error && l.Message == "没有设置Renderer");
        Assert.Same(lone, unbound.mRenderer);
        Assert.Equal(3001, lone.Material!.RenderQueue);

        UISortBehavior bound = UiHostFixture.Sort(ui.AddEffect("bound", ui.Root.Transform), ui.Panel, w);
        ui.Frame();
        Assert.Contains(bound, ui.Panel.mContainer);
        EngineObject.Destroy(bound.SceneObject);
        // The panel's list is read after another frame, not straight after Destroy. Its being
        // empty also shows that the direct call did not register the unbound behaviour.
        ui.Frame();
        Assert.Empty(ui.Panel.mContainer);
    }

    [Fact]
    public void AnInactiveBehaviourIsNotSorted()
    {
        using var ui = new UiHostFixture();
        var w = ui.AddWidget("w", UiHostFixture.NewMaterial("a"), 0);
        MeshRenderer effect = ui.AddEffect("effect", ui.Root.Transform);
        UISortBehavior sorter = UiHostFixture.Sort(effect, ui.Panel, w);
        ui.Frames(2);
        Assert.Equal(3001, sorter.RenderQueue);

        // The panel keeps it registered while its object is inactive, and it keeps its last queue.
        Panel before = ui.AddPanel("before", -1);
        // One draw call in the lower panel moves the root panel's from 3000 to 3002. The inactive
        // sorter stays at 3001 and goes to 3003 one frame after it is active again.
        ui.AddWidget("c", UiHostFixture.NewMaterial("c"), 0, before.Transform);
        effect.SceneObject.SetActive(false);
        ui.Frames(2);
        Assert.Contains(sorter, ui.Panel.mContainer);
        Assert.Equal(3001, sorter.RenderQueue);
        effect.SceneObject.SetActive(true);
        ui.Frame();
        Assert.Equal(3003, sorter.RenderQueue);
    }
}
