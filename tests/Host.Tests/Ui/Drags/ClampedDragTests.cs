/*
 * Builds a 2000 x 1200 widget for a 1280 x 720 screen and checks that dragging keeps it inside its
 * clamp box. Map makes the item under a holder, and positions are read in that holder's space.
 * Some tests call DoDrag or the static clamp directly, while the release test goes through the
 * synthetic pointer. xunit creates a new instance of the class for each test case, so no fixture
 * is shared.
 */
using System.Numerics;
using Kiln;
using Widgets;

namespace Host.Tests.Ui.Drags;

/// <summary>A large widget dragged inside the box its size and the screen give.</summary>
public sealed class ClampedDragTests : IDisposable
{
    readonly UiHostFixture ui = new();

    public void Dispose() => ui.Dispose();

    UIDragDropItemClamp Map(Vector3 parentAt = default)
    {
        var parent = new SceneObject("Holder");
        parent.Transform.SetParent(ui.Root.Transform, false);
        parent.Transform.LocalPosition = parentAt;
        var o = new SceneObject("Map");
        o.Transform.SetParent(parent.Transform, false);
        QuadWidget w = o.AddComponent<QuadWidget>();
        w.SetDimensions(2000, 1200);
        o.AddComponent<BoxCollider>().size = new Vector3(2000, 1200, 0);
        UIDragDropItemClamp map = o.AddComponent<UIDragDropItemClamp>();
        map.mTargetWidget = w;
        map.UseScreenSize = true;
        map.ScreenSize = new Vector2(1280, 720);
        return map;
    }

    /// <summary>
    /// TransformNormal leaves out the translation, because the argument is an offset and not a
    /// point; DoDrag takes that offset in world units.
    /// </summary>
    Vector3 WorldOf(UIDragDropItemClamp item, Vector3 local) => Vector3.TransformNormal(local, item.Transform.LocalToWorldMatrix);

    /// <summary>
    /// Across, (2000 - 1280) / 2 = 360, less one gives 359; upwards, (1200 - 720) / 2 = 240 is kept
    /// whole.
    /// </summary>
    [Fact]
    public void The_box_is_half_the_overhang_each_way_one_unit_narrower_across()
    {
        UIDragDropItemClamp map = Map();
        Assert.Equal(new Vector2(2000, 1200), map.selfWidget);
        Assert.Equal(new Vector2(-359, -240), map.minClampVector);
        Assert.Equal(new Vector2(359, 240), map.maxClampVector);
    }

    [Theory]
    [InlineData(500, 0, 359, 0)]
    [InlineData(-500, 300, -359, 240)]
    [InlineData(100, -100, 100, -100)]
    public void A_drag_stops_at_the_edge_of_the_box(float dx, float dy, float x, float y)
    {
        UIDragDropItemClamp map = Map();
        map.DoDrag(WorldOf(map, new Vector3(dx, dy, 0)));
        Assert.Equal(x, map.Transform.LocalPosition.X, 3);
        Assert.Equal(y, map.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// In the last row min 6 exceeds max 2, so the result is (6 + 2) / 2 = 4 whatever the input.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 0, 10, 5)]
    [InlineData(-5, 20, 0, 10, 0)]
    [InlineData(3, 4, 6, 2, 4)]
    public void An_axis_is_clamped_and_a_box_inverted_on_it_holds_its_middle(float v, float other, float min, float max, float expected) =>
        Assert.Equal(expected, UIDragDropItemClamp.StaticClampTargetInArea(new Vector2(v, other), new Vector2(min, 0), new Vector2(max, 100)).X);

    /// <summary>
    /// The holder sits at -300, so x = 359 under the root would be 659 under the holder. The limit
    /// must therefore hold in the holder's space once the item is back there.
    /// </summary>
    [Fact]
    public void A_drag_that_ends_outside_its_box_under_the_drag_root_is_brought_back_in_on_release()
    {
        var rootObject = new SceneObject("Drag Root");
        rootObject.Transform.SetParent(ui.Root.Transform, false);
        rootObject.AddComponent<Panel>().depth = 10;
        rootObject.AddComponent<DragDropRoot>();
        UIDragDropItemClamp map = Map(new Vector3(-300, 0, 0));
        ui.Frame();
        var pointer = new SyntheticPointer(ui.Engine, ui.Camera);
        Vector2 at = pointer.ScreenOf(map.Transform.Position);

        pointer.Drag(at, at + new Vector2(1000, 0), steps: 10);

        Assert.Same(map.Transform.Parent!.SceneObject, SceneObject.Find("Holder"));
        Assert.Equal(359f, map.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// No link is set by hand: the pin has found the item above it by the end of one frame.
    /// </summary>
    [Fact]
    public void A_child_hands_its_drags_to_the_clamped_item_above_it()
    {
        UIDragDropItemClamp map = Map();
        var o = new SceneObject("Pin");
        o.Transform.SetParent(map.Transform, false);
        UIDragDropItemClampItem pin = o.AddComponent<UIDragDropItemClampItem>();
        ui.Frame();
        Assert.Same(map, pin.scrollView);
    }
}
