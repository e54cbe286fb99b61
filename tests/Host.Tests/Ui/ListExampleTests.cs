/*
 * Checks the sample list components against the real list wrappers in a headless scene. A test
 * builds a ListScene, adds a sample component to the list object, fills in its public fields and
 * runs one frame, after which the list holds bound items. It then acts through the sample, a
 * toggle or the pointer, and reads the outcome from labels, positions, data or the log. The fields
 * must be set before that first frame, because the list is filled from them.
 */
using System.Numerics;
using Host.Tests.Core;
using Kel;
using Kiln;
using Widgets;

namespace Host.Tests.Ui;

/// <summary>The sample components drive the lists as the sample screen does, headless.</summary>
[Collection(HostStatics.Name)]
public sealed class ListExampleTests
{
    /// <summary>
    /// The scene's template already has a "Button" child, so the label is moved to the front;
    /// FirstLabel relies on finding it at child 0.
    /// </summary>
    static (ListScene scene, KelSuperScrollListWrapper list, SceneObject template) LineList(UiHostFixture ui)
    {
        var scene = new ListScene(ui.Engine);
        var label = new SceneObject("Label");
        label.Transform.SetParent(scene.Template.Transform, false);
        label.Transform.SetAsFirstSibling();
        label.AddComponent<Label>();
        return (scene, scene.Add<KelSuperScrollListWrapper>(), scene.Template);
    }

    static string FirstLabel(Transform item) => item.GetChild(0).SceneObject.GetComponent<Label>()!.text;

    /// <summary>
    /// With 5 entries reversed, the first line shows entry 5 - 1 - 0 = 4. Switching the toggle off
    /// has to rebind at once, since no frame runs before the label is read as 0.
    /// </summary>
    [Fact]
    public void ReversedListShowsTheLastEntryFirstAndTheToggleRebinds()
    {
        using var ui = new UiHostFixture();
        var (scene, list, template) = LineList(ui);
        var toggleObject = new SceneObject("Toggle");
        var toggle = toggleObject.AddComponent<Toggle>();
        toggle.startsActive = true;
        var sample = scene.List.AddComponent<SuperScrollListExample2>();
        sample.wrapper = list;
        sample.elementPrefab = template;
        sample.reverseToggle = toggle;
        sample.dataSize = 5;
        sample.reversed = true;
        ui.Frame();
        Assert.Equal("4", FirstLabel(list.FirstLine!.members[0]));
        toggle.value = false;
        Assert.Equal("0", FirstLabel(list.FirstLine.members[0]));
    }

    [Fact]
    public void SelectingRebindsTheOldAndTheNewEntryAndInsertPastTheEndAppends()
    {
        using var ui = new UiHostFixture();
        var (scene, list, template) = LineList(ui);
        template.AddComponent<SuperScrollListExample3Element>();
        var sample = scene.List.AddComponent<SuperScrollListExample3>();
        sample.wrapper = list;
        sample.elementPrefab = template;
        sample.dataSize = 10;
        ui.Frame();
        Assert.Same(sample, SuperScrollListExample3.Instance);
        Assert.All(sample.dataList, d => Assert.Matches("^[a-z0-9]{8}$", d.name));
        sample.SelectElement(1);
        var bound = new BindingRecorder();
        SuperScrollListWrapper.OnItemRefresh original = list.onItemRefresh!;
        // The sample's own callback is kept in a local and called after the recorder, so the calls
        // are noted while the items are still bound as before.
        list.SetRefreshCallback((go, i) => { bound.Bind(go, i); original(go, i); });
        sample.SelectElement(3);
        // Entry 1 loses the selection and is rebound first, then entry 3 gains it; no other entry
        // may be touched.
        Assert.Equal([1, 3], bound.Calls);

        string last = sample.dataList[^1].name;
        // The valid indexes are 0 to 9, so 10 appends: the old last entry stays at 9 and the size
        // becomes 11.
        sample.InsertElement(10);
        Assert.Equal(11, list.DataSize);
        Assert.Equal(last, sample.dataList[9].name);
        sample.DeleteElement(0);
        Assert.Equal(10, list.DataSize);
    }

    [Fact]
    public void RingSampleWidensItemsByEntry()
    {
        using var ui = new UiHostFixture();
        var scene = new ListScene(ui.Engine, movement: Movement.Horizontal, viewWidth: 600, viewHeight: 100);
        SceneObject template = RingTemplate.Make(scene, 60);
        var ring = scene.Add<SuperScrollTableWrapper>();
        ring.maxItemCount = 12;
        var sample = scene.List.AddComponent<SuperScrollListExample5>();
        sample.wrapper = ring;
        sample.elementPrefab = template;
        sample.dataSize = 10;
        ui.Frame();
        SuperScrollTableWrapper.Item seventh = ring.Ring.First(i => i.dataIndex == 7);
        Assert.Equal(100, seventh.go.GetComponent<Widget>()!.width);
        Assert.Equal(100f, seventh.bounds.Size.X, 0.01f);
        // Entry 8 begins where the 100-wide entry 7 ends, so the new width has to reach the layout
        // and not just the widget.
        SuperScrollTableWrapper.Item eighth = ring.Ring.First(i => i.dataIndex == 8);
        Assert.Equal(seventh.tf.LocalPosition.X + 100, eighth.tf.LocalPosition.X, 0.01f);
        sample.OnClick_GoToRight();
        sample.OnClick_GoToLeft();
        Assert.Equal(Vector3.Zero, ring.FirstItem!.tf.LocalPosition);
    }

    [Fact]
    public void ClickOnALineListItemIsLogged()
    {
        using var ui = new UiHostFixture();
        var (scene, list, template) = LineList(ui);
        var sample = scene.List.AddComponent<SuperScrollListExample1>();
        sample.wrapper = list;
        sample.elementPrefab = template;
        sample.dataSize = 30;
        ui.Frame();
        // Entry 0 sits in FirstLine, so the first middle line shows entry 1. The tap lands on the
        // cell centre (200, -100), clear of the button, which spans 20 to 40 across.
        Assert.Equal("1", FirstLabel(list.MiddleLines[0].members[0]));
        scene.Pointer.Tap(scene.ScreenOfItem(list.MiddleLines[0].members[0]));
        Assert.Contains(ui.Log.Lines, l => l.Message == "Click item 1");
    }
}
