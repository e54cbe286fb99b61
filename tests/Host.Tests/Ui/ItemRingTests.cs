/*
 * Runs a SuperScrollTableWrapper, a scrolling list that recycles a ring of items of differing
 * heights, in a simulated scene and checks what it shows. RingTemplate makes the item template,
 * and Spawn sets a callback that records each binding and sizes the item before the list is
 * spawned. The tests then scroll, jump, append or resize, and most of them hand the result to
 * AssertRing, which compares ring, recorded bindings and clip window. Y falls down the list, so an
 * entry's bottom is its top minus its height.
 */
using System.Numerics;
using Host.Tests.Core;
using Kiln;
using Widgets;

namespace Host.Tests.Ui;

/// <summary>Builds an item template for the ring: a widget whose height the binding sets, a "Collider" child that drags the view, and a clickable "Button".</summary>
static class RingTemplate
{
    public static SceneObject Make(ListScene scene, float width = 400)
    {
        var t = new SceneObject("Msg");
        t.Transform.SetParent(scene.Root.Transform, false);
        var w = t.AddComponent<QuadWidget>();
        w.pivot = Pivot.TopLeft;
        w.SetDimensions((int)width, 100);
        var collider = new SceneObject("Collider");
        collider.Transform.SetParent(t.Transform, false);
        var box = collider.AddComponent<BoxCollider>();
        // The box hangs from the top-left pivot and covers Y 0 to -80. Height never returns less
        // than 80, so with those heights the drag area stays inside the item.
        box.center = new Vector3(width / 2, -40, 0);
        box.size = new Vector3(width, 80, 0);
        collider.AddComponent<DragScrollView>();
        ListScene.AddSubButton(t.Transform, new Vector3(10, -10, 0));
        t.SetActive(false);
        return t;
    }
}

[Collection(HostStatics.Name)]
public sealed class ItemRingTests
{
    /// <summary>
    /// Progress 0 shows the start of the list and 1 the end. The callback must be set before
    /// SpawnNewList, because the first bindings happen there and AssertRing looks up each ring item
    /// in bound.Last, which throws for an object that was never bound.
    /// </summary>
    static (ListScene scene, SuperScrollTableWrapper ring, BindingRecorder bound) Spawn(UiHostFixture ui, int dataSize, int progress,
        Func<int, int> height, float padding = 0, float viewHeight = 400)
    {
        var scene = new ListScene(ui.Engine, viewHeight: viewHeight);
        SceneObject template = RingTemplate.Make(scene);
        var ring = scene.Add<SuperScrollTableWrapper>();
        ring.padding = padding;
        var bound = new BindingRecorder();
        ring.SetRefreshCallback((go, i) =>
        {
            bound.Bind(go, i);
            go.GetComponent<QuadWidget>()!.height = height(i);
        });
        ring.SpawnNewList(template, dataSize, progress);
        return (scene, ring, bound);
    }

    /// <summary>
    /// Gives each entry a repeatable height from 80 to 140. The operands multiply as long, the cast
    /// keeps the low 32 bits, and the remainder by 61 adds 0 to 60: entry 0 gives 80, entry 1 gives
    /// 101 and entry 2 gives 126.
    /// </summary>
    static int Height(int i) => 80 + (int)((uint)(i * 2654435761u) % 61);

    /// <summary>
    /// The ring is contiguous from the first item, holds min(DataSize, maxItemCount) items, ring
    /// position p holds item p, every ring item is bound to its entry and sized by it, each sits
    /// right after the one before it, and the ring covers the clip window.
    /// </summary>
    static void AssertRing(ListScene scene, SuperScrollTableWrapper ring, BindingRecorder bound, Func<int, int> height, string context, bool coverage = true)
    {
        int n = ring.Ring.Count;
        Assert.True(n == Math.Min(ring.DataSize, ring.maxItemCount), $"{context}: ring of {n} for {ring.DataSize}");
        for (int p = 0; p < n; p++) Assert.Equal(p, ring.Ring[p].index);
        // Pooled items must be inactive even when the ring is empty, so this comes before the
        // early return.
        Assert.All(ring.Pool, item => Assert.False(item.go.ActiveSelf));
        if (n == 0) return;
        SuperScrollTableWrapper.Item first = ring.FirstItem!, last = ring.LastItem!;
        Assert.True(last.dataIndex == first.dataIndex + n - 1, $"{context}: window {first.dataIndex}..{last.dataIndex} over {n}");
        Assert.True(first.dataIndex >= 0 && last.dataIndex < ring.DataSize, $"{context}: window {first.dataIndex}..{last.dataIndex} of {ring.DataSize}");
        SuperScrollTableWrapper.Item? previous = null;
        for (int i = 0; i < n; i++)
        {
            // The walk starts at the first item's ring position and wraps. With ten items and
            // entry 15 at position 6, positions 6 to 9 hold 15 to 18 and positions 0 to 5 hold 19
            // to 24.
            SuperScrollTableWrapper.Item item = ring.Ring[(first.index + i) % n];
            Assert.True(item.dataIndex == first.dataIndex + i, $"{context}: ring position {item.index} shows {item.dataIndex}");
            Assert.True(item.go.ActiveSelf, $"{context}: ring item {item.index} is inactive");
            Assert.True(bound.Last[item.go] == item.dataIndex, $"{context}: item {item.index} bound to {bound.Last[item.go]}, shows {item.dataIndex}");
            Assert.Equal(height(item.dataIndex), item.bounds.Size.Y, 0.01f);
            if (previous is not null)
            {
                float expected = previous.tf.LocalPosition.Y - height(previous.dataIndex) - ring.padding;
                Assert.True(MathF.Abs(item.tf.LocalPosition.Y - expected) < 0.5f, $"{context}: entry {item.dataIndex} at {item.tf.LocalPosition.Y}, expected {expected}");
            }
            previous = item;
        }
        if (!coverage) return;
        Vector4 window = scene.WindowInList();
        float top = first.tf.LocalPosition.Y, bottom = last.tf.LocalPosition.Y - height(last.dataIndex);
        // W is the window's top edge and Y its bottom. The ring may stop short of an edge only
        // where the data stops too, at entry 0 or DataSize - 1; half a unit absorbs rounding.
        Assert.True(first.dataIndex == 0 || top >= window.W - 0.5f, $"{context}: the ring starts at {top}, below the window's top {window.W}");
        Assert.True(last.dataIndex == ring.DataSize - 1 || bottom <= window.Y + 0.5f, $"{context}: the ring ends at {bottom}, above the window's bottom {window.Y}");
    }

    [Fact]
    public void ResizeToTheEndStartsTheRingSoThatItEndsAtTheLastEntry()
    {
        using var ui = new UiHostFixture();
        var (scene, ring, bound) = Spawn(ui, 25, 1, _ => 100);
        Assert.Equal(6, ring.FirstItem!.index);
        Assert.Equal(15, ring.FirstItem.dataIndex);
        Assert.Equal(24, ring.LastItem!.dataIndex);
        Assert.Equal(1f, scene.View.GetDragAmount().Y, 0.01f);
        AssertRing(scene, ring, bound, _ => 100, "end");

        var (small, three, smallBound) = Spawn(ui, 3, 0, _ => 100);
        Assert.Equal(3, three.Ring.Count);
        smallBound.Calls.Clear();
        // Three entries of 100 fit in the 400 units in view, so the ring already holds them all
        // and a move has nothing to recycle.
        small.View.MoveRelative(new Vector3(0, 150, 0));
        Assert.Empty(smallBound.Calls);
    }

    [Fact]
    public void OneItemOfMarginLiesBetweenRecyclingBackAndForth()
    {
        using var ui = new UiHostFixture();
        var (scene, ring, bound) = Spawn(ui, 50, 0, _ => 100);
        // Entry 9 ends at 1000, only 50 beyond the top edge at 1050, so it stays first. Entry 8
        // ends at 900, 150 beyond, and has been recycled.
        scene.View.MoveRelative(new Vector3(0, 1050, 0));
        int firstEntry = ring.FirstItem!.dataIndex;
        Assert.Equal(9, firstEntry);
        bound.Calls.Clear();
        // Back by one item length: the item before comes to the front.
        scene.View.MoveRelative(new Vector3(0, -100, 0));
        Assert.Equal([firstEntry - 1], bound.Calls);
        bound.Calls.Clear();
        // Forward again, the first item leaves only once it lies a whole item beyond the top edge.
        scene.View.MoveRelative(new Vector3(0, 40, 0));
        Assert.Empty(bound.Calls);
        // The edge is now at 1010 and entry 8 ends at 900, so it lies 110 beyond and passes the
        // margin of 100; the step before left it at 90. Its item goes to the end as entry 18.
        scene.View.MoveRelative(new Vector3(0, 20, 0));
        Assert.Equal([firstEntry + 9], bound.Calls);
        AssertRing(scene, ring, bound, _ => 100, "margin");
    }

    [Theory]
    [InlineData(31, 0f)]
    [InlineData(32, 12f)]
    public void FlickWithAppendsJumpsAndResizesKeepsTheRingWhole(int seed, float padding)
    {
        using var ui = new UiHostFixture();
        var (scene, ring, bound) = Spawn(ui, 100_000, 0, Height, padding, viewHeight: 560);
        var random = new Random(seed);
        int frame = 0;
        void Check() => AssertRing(scene, ring, bound, Height, $"seed {seed} frame {++frame}");
        Check();
        Vector2 centre = scene.Pointer.ScreenOf(scene.Panel.Transform.Position);
        for (int round = 0; round < 16; round++)
        {
            // Draws 5 and 6 change nothing, so some rounds only flick. Jumps may aim up to five
            // entries outside either end, and a reset can leave 0 to 5 entries, which covers the
            // empty and the short ring.
            switch (random.Next(7))
            {
                case 0: ring.ScrollToIndex(random.Next(-5, ring.DataSize + 5)); break;
                // Both append calls take the new total, not the number added.
                case 1: ring.NewItemAppend(ring.DataSize + random.Next(1, 4)); break;
                case 2: ring.NewItemAppendFore(ring.DataSize + random.Next(1, 4)); break;
                case 3: ring.ResetAllItems(random.Next(3) == 0 ? random.Next(6) : random.Next(100_000)); break;
                case 4: ring.Resize(random.Next(100_000), random.Next(-1, 2)); break;
                default: break;
            }
            Check();
            float dy = (random.Next(2) == 0 ? 1 : -1) * random.Next(100, 1200);
            // Check also runs during the flick, so a broken ring is caught in the frame where it
            // breaks and not just once the list rests.
            scene.Flick(centre, new Vector2(0, dy), 2, Check);
            for (int i = 0; i < 10; i++)
            {
                scene.Pointer.Step();
                Check();
            }
        }
    }

    [Fact]
    public void AppendingAtTheEndFollowsOnlyWhenTheEndIsInView()
    {
        using var ui = new UiHostFixture();
        var (scene, ring, bound) = Spawn(ui, 30, 1, Height);
        int firstEntry = ring.FirstItem!.dataIndex;
        Assert.True(ring.NewItemAppend(31));
        Assert.Equal(30, ring.LastItem!.dataIndex);
        Assert.Equal(firstEntry + 1, ring.FirstItem!.dataIndex);
        Assert.Equal(1f, scene.View.GetDragAmount().Y, 0.01f);
        AssertRing(scene, ring, bound, Height, "followed");

        // Away from the end, the append returns false and only raises DataSize: nothing is bound
        // or moved. Above, with the end in view, it returned true and shifted the ring by one
        // entry.
        scene.View.MoveRelative(new Vector3(0, -300, 0));
        Vector3 before = ring.LastItem.tf.LocalPosition;
        bound.Calls.Clear();
        Assert.False(ring.NewItemAppend(32));
        Assert.Equal(32, ring.DataSize);
        Assert.Empty(bound.Calls);
        Assert.Equal(before, ring.LastItem.tf.LocalPosition);
    }

    [Fact]
    public void AppendingAtTheFrontShowsTheEndOrLaysAShortListOutAgain()
    {
        using var ui = new UiHostFixture();
        var (scene, ring, bound) = Spawn(ui, 30, 1, Height);
        scene.View.MoveRelative(new Vector3(0, -400, 0));
        // The ten new entries go in front, and the ring answers by showing the end, entry 39,
        // although the view had been scrolled 400 away from it.
        ring.NewItemAppendFore(40);
        Assert.Equal(39, ring.LastItem!.dataIndex);
        Assert.Equal(1f, scene.View.GetDragAmount().Y, 0.01f);
        AssertRing(scene, ring, bound, Height, "fore");

        var (_, shortRing, shortBound) = Spawn(ui, 2, 0, _ => 60);
        shortRing.NewItemAppendFore(3);
        Assert.Equal((0, 2), (shortRing.FirstItem!.dataIndex, shortRing.LastItem!.dataIndex));
        Assert.True(shortRing.NewItemAppend(4));
        Assert.Equal(4, shortRing.Ring.Count);
        Assert.Equal(3, shortRing.LastItem!.dataIndex);
        Assert.Equal(3, shortBound.Last[shortRing.LastItem.go]);
    }

    [Fact]
    public void PressesAndClicksReportTheEntryOfRingItemsOnly()
    {
        using var ui = new UiHostFixture();
        var scene = new ListScene(ui.Engine, viewHeight: 400);
        SceneObject template = RingTemplate.Make(scene);
        var ring = scene.Add<SuperScrollTableWrapper>();
        var events = new List<string>();
        ring.SetClickCallback((go, i) => events.Add($"click {go.Name} {i}"));
        ring.SetLongPressClick((go, i, state) => events.Add($"press {i} {state}"));
        ring.SetSubClickCallback("Button", (go, i) => events.Add($"button {go.Name} {i}"));
        ring.SpawnNewList(template, 3, 0);
        ring.SetSubClickCallback("Late", (go, i) => events.Add("late"));

        SuperScrollTableWrapper.Item second = ring.Ring.First(item => item.dataIndex == 1);
        // The first tap lands on the collider and gives a press pair, then a click that carries
        // the Collider child. The second hits the button: no press or item click follows, and the
        // callback receives the ring item, not the button object.
        scene.Pointer.Tap(scene.Pointer.ScreenOf(second.tf.TransformPoint(new Vector3(200, -50, 0))));
        scene.Pointer.Tap(scene.Pointer.ScreenOf(second.tf.TransformPoint(new Vector3(20, -20, 0))));
        Assert.Equal(["press 1 True", "press 1 False", "click Collider 1", $"button {second.go.Name} 1"], events);

        events.Clear();
        ring.Clear();
        Assert.True(ring.NewItemAppend(5));
        Assert.Equal(1, ring.CheckIndexGameObjectContains(2));
        Assert.Empty(events);
    }

    /// <summary>
    /// CheckIndexGameObjectContains answers 2 for an entry before the ring, 3 for one after it and
    /// 1 for one it holds. After the jump to 10, entry 0 lies before the ring and 29 after it.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(29, 3)]
    public void PositionTestTellsTheSideOfAnEntryOutsideTheRing(int index, int expected)
    {
        using var ui = new UiHostFixture();
        var (_, ring, _) = Spawn(ui, 30, 0, _ => 100);
        ring.ScrollToIndex(10);
        Assert.Equal(expected, ring.CheckIndexGameObjectContains(index));
        // The entry at the ring's last list position is never searched.
        Assert.Equal(1, ring.CheckIndexGameObjectContains(ring.LastItem!.dataIndex));
    }
}
