/*
 * Covers dragging items between grid containers: dropping into another container, returning from
 * empty space, dragging a copy, restricting the direction and releasing without a new layout.
 * DragFixture builds the two containers, three items on the left and a separate drag root, then
 * runs one frame so the grids are laid out. Most tests move the pointer through press, move and
 * release, while the last one calls the item's methods directly. Results are read from the item's
 * parent and position, its collider and the static list of dragged items.
 */
using System.Numerics;
using Kiln;
using Widgets;

namespace Widgets.Tests;

public class DragDropTests
{
    /// <summary>Two containers 400 x 120 at x -300 and +300, each a grid of 110-wide cells; three items 100 x 100 in the left one.</summary>
    sealed class DragFixture : IDisposable
    {
        public UiFixture Ui { get; } = new();
        public SyntheticPointer Pointer { get; }
        public Grid Left { get; }
        public Grid Right { get; }
        public List<DragDropItem> Items { get; } = [];

        public DragFixture()
        {
            Pointer = new SyntheticPointer(Ui.Engine, Ui.Camera);
            Left = Container("Left", -300);
            Right = Container("Right", 300);
            for (int i = 0; i < 3; i++)
            {
                var o = new SceneObject($"item {i}");
                o.Transform.SetParent(Left.Transform, false);
                var w = o.AddComponent<QuadWidget>();
                w.SetDimensions(100, 100);
                // Lifts the items above the container's backing widget, so that a press on an item
                // reaches the item and not the container behind it.
                w.depth = 1;
                o.AddComponent<BoxCollider>().size = new Vector3(100, 100, 0);
                Items.Add(o.AddComponent<DragDropItem>());
            }
            var rootObject = new SceneObject("Drag Root");
            rootObject.Transform.SetParent(Ui.Root.Transform, false);
            // A dragged item moves under this panel, whose depth of 10 places it over both
            // containers.
            rootObject.AddComponent<Panel>().depth = 10;
            rootObject.AddComponent<DragDropRoot>();
            Ui.Frame();
        }

        Grid Container(string name, float x)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(Ui.Root.Transform, false);
            o.Transform.LocalPosition = new Vector3(x, 0, 0);
            var back = o.AddComponent<QuadWidget>();
            back.SetDimensions(400, 120);
            // This hit box is what the pointer finds on release, so it has to cover the same area
            // as the backing widget.
            o.AddComponent<BoxCollider>().size = new Vector3(400, 120, 0);
            o.AddComponent<DragDropContainer>();
            Grid g = o.AddComponent<Grid>();
            // Item n therefore rests at x = 110 * n in a laid-out grid, which the position checks
            // below rely on.
            g.cellWidth = 110;
            return g;
        }

        public Vector2 Screen(Transform t) => Pointer.ScreenOf(t.Position);

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void AnItemDraggedFromOneContainerDropsIntoTheOtherAndBothGridsLayOutAgain()
    {
        using var f = new DragFixture();
        DragDropItem moved = f.Items[0];
        // Both points are taken before the drag, because the item's transform moves with the
        // pointer afterwards.
        Vector2 from = f.Screen(moved.Transform), to = f.Screen(f.Right.Transform);

        f.Pointer.MoveTo(from);
        f.Pointer.Press();
        f.Pointer.MoveTo(Vector2.Lerp(from, to, 0.3f));
        // While dragged the item is under the drag root, its hit box is off, and the left grid closed up.
        Assert.True(moved.isDragging);
        Assert.Same(DragDropRoot.root, moved.Transform.Parent);
        Assert.False(moved.SceneObject.GetComponent<BoxCollider>()!.Enabled);
        Assert.Contains(moved, DragDropItem.draggedItems);
        // Items 1 and 2 have moved up from 110 and 220 to 0 and 110.
        Assert.Equal([0f, 110f], f.Left.GetChildList().Select(t => t.LocalPosition.X));
        // The item's own hit box is off during the drag, so the pointer finds the container
        // beneath it as the drop target.
        f.Pointer.MoveTo(to);
        f.Pointer.Release();

        Assert.False(moved.isDragging);
        Assert.Same(f.Right.Transform, moved.Transform.Parent);
        // It is the first item in the right grid, so the layout puts it in cell 0 at the grid's
        // origin and not where it was let go.
        Assert.Equal(Vector3.Zero, moved.Transform.LocalPosition);
        Assert.True(moved.SceneObject.GetComponent<BoxCollider>()!.Enabled);
        Assert.Empty(DragDropItem.draggedItems);
        Assert.Equal(["item 1", "item 2"], f.Left.GetChildList().Select(t => t.Name));
        // The widget found its new panel again.
        Assert.Same(f.Ui.Panel, moved.SceneObject.GetComponent<QuadWidget>()!.panel);
    }

    [Fact]
    public void AnItemDroppedOutsideEveryContainerGoesBackToItsGrid()
    {
        using var f = new DragFixture();
        DragDropItem moved = f.Items[1];
        Vector2 from = f.Screen(moved.Transform);
        // The containers reach 60 units above and below the middle of the screen, and y 650 is far
        // beyond that, so nothing is there to take the drop.
        f.Pointer.Drag(from, new Vector2(640, 650), steps: 4);
        Assert.Same(f.Left.Transform, moved.Transform.Parent);
        Assert.Equal(["item 0", "item 1", "item 2"], f.Left.GetChildList().Select(t => t.Name));
        // The item returns to its old place in the order, the second cell at 110, and not to the
        // end of the grid.
        Assert.Equal(new Vector3(110, 0, 0), moved.Transform.LocalPosition);
    }

    [Fact]
    public void ACopyIsDraggedWhenAskedAndTheOriginalStays()
    {
        using var f = new DragFixture();
        DragDropItem original = f.Items[2];
        original.cloneOnDrag = true;
        f.Pointer.Drag(f.Screen(original.Transform), f.Screen(f.Right.Transform), steps: 4);
        Assert.Same(f.Left.Transform, original.Transform.Parent);
        Assert.Equal(1, f.Right.Transform.ChildCount);
        // The copy has the flag turned off, so dragging it later moves it instead of making yet
        // another copy.
        Assert.False(f.Right.Transform.GetChild(0).SceneObject.GetComponent<DragDropItem>()!.cloneOnDrag);
    }

    [Fact]
    public void AVerticalOnlyItemLeavesSidewaysDragsAlone()
    {
        using var f = new DragFixture();
        DragDropItem item = f.Items[0];
        item.restriction = DragRestriction.Vertical;
        Vector2 from = f.Screen(item.Transform);
        f.Pointer.MoveTo(from);
        f.Pointer.Press();
        // The movement is mostly sideways, 60 against 5, so the vertical item does not start a
        // drag and keeps its parent.
        f.Pointer.MoveTo(from + new Vector2(60, 5));
        Assert.False(item.isDragging);
        f.Pointer.Release();
        Assert.Same(f.Left.Transform, item.Transform.Parent);
    }

    [Fact]
    public void TheShortReleaseReturnsTheItemWithoutLayingTheGridOut()
    {
        using var f = new DragFixture();
        DragDropItem item = f.Items[0];
        // Has to be off before the drag starts, since starting one would otherwise lay out the
        // grid that the item leaves.
        item.isNeedUpdatePos = false;
        item.StartDragging();
        // Without the re-layout the other items keep their places while one is out.
        Assert.Equal([110f, 220f], f.Left.GetChildList().Select(t => t.LocalPosition.X));
        // Shifts the item in world space so that staying put can be told apart from returning to
        // cell 0.
        item.Transform.Position += new Vector3(0.1f, 0, 0);
        item.OnDragRelease2();
        Assert.Same(f.Left.Transform, item.Transform.Parent);
        Assert.False(item.isDragging);
        Assert.True(item.SceneObject.GetComponent<BoxCollider>()!.Enabled);
        Assert.Empty(DragDropItem.draggedItems);
        // The item is back under its grid but keeps the shifted position, since no layout has
        // moved it to x 0.
        Assert.NotEqual(0f, item.Transform.LocalPosition.X);
    }
}
