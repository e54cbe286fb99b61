/*
 * Checks how a scroll view comes to rest with a grid child at its centre: after a drag, on a
 * direct recentre call and through a click component. Make builds a view with nine cells and runs
 * one frame; a test then starts the movement, lets SettleTrackingMaxY run it out, and compares the
 * content position with that of the expected cell. The caller owns the returned fixture and
 * releases it with using.
 */
using System.Numerics;
using Kiln;
using Widgets;

namespace Widgets.Tests;

public class CenterOnChildTests
{
    /// <summary>A horizontal view 400 wide with 9 cells 100 wide in a grid, cell 0 at the window centre.</summary>
    static (ScrollFixture s, Grid grid, CenterOnChild center) Make(int childOffset = 0)
    {
        var s = new ScrollFixture(count: 0, movement: Movement.Horizontal);
        Grid grid = s.Content.AddComponent<Grid>();
        grid.cellWidth = 100;
        for (int i = 0; i < 9; i++)
        {
            var o = new SceneObject($"cell {i}");
            o.Transform.SetParent(s.Content.Transform, false);
            o.AddComponent<QuadWidget>().SetDimensions(100, 100);
        }
        CenterOnChild center = s.Content.AddComponent<CenterOnChild>();
        center.childOffset = childOffset;
        s.Ui.Frame();
        return (s, grid, center);
    }

    /// <summary>
    /// Cells sit 100 apart, so with cell n at the centre the content is at -100 * n.
    /// </summary>
    static float X(ScrollFixture s) => s.View.Transform.LocalPosition.X;

    [Fact]
    public void ReleasingADragCentresTheNearestChildWithASpring()
    {
        var (s, _, center) = Make();
        using (s)
        {
            var centred = new List<string>();
            center.onCenter = go => centred.Add(go.Name);
            bool finished = false;
            center.onFinished = () => finished = true;
            Assert.Same(center, s.View.centerOnChild);

            // Dragged left by 230: cell 2 (at x 200) is nearest to the centre.
            s.Flick(new Vector2(-46, 0), frames: 5);
            s.SettleTrackingMaxY();
            Assert.Equal("cell 2", centred.Last());
            Assert.Equal(-200f, X(s), 2);
            Assert.True(finished);
            // The content at -200 and the clip offset at 200 cancel out, so the window stays in
            // place while the content moves.
            Assert.Equal(0f, s.View.Transform.LocalPosition.X + s.Panel.clipOffset.X, 3);
        }
    }

    [Fact]
    public void ChildrenWithinTheOffsetOfEitherEndAreNeverCentred()
    {
        var (s, _, center) = Make(childOffset: 2);
        using (s)
        {
            // With nine cells and an offset of 2, indexes 2 to 6 qualify, so cell 0 gives way to
            // cell 2.
            center.Recenter();
            s.SettleTrackingMaxY();
            Assert.Equal("cell 2", center.centeredObject!.Name);
            Assert.Equal(-200f, X(s), 2);
            // From -200 this moves the content to -1100, past cell 8 at -800, yet the last cell
            // allowed is 8 - 2 = 6.
            s.View.MoveRelative(new Vector3(-900, 0, 0));
            center.Recenter();
            s.SettleTrackingMaxY();
            Assert.Equal("cell 6", center.centeredObject!.Name);
        }
    }

    [Fact]
    public void ACentreOnClickCentresTheClickedChild()
    {
        var (s, grid, _) = Make();
        using (s)
        {
            Transform cell = grid.GetChildList()[4];
            cell.SceneObject.AddComponent<CenterOnClick>().OnClick();
            s.SettleTrackingMaxY();
            Assert.Equal(-400f, X(s), 2);
        }
    }
}
