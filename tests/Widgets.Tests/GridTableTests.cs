/*
 * Lays out small quads under a Grid or a Table and compares their local positions with numbers
 * worked out by hand. Each test builds its own UiFixture, adds the layout component, sets its
 * fields, hangs quads under it through Children, and only then runs a frame, in which the layout
 * places them. Y grows upwards, so later rows have negative y. The smooth grid needs many frames,
 * because springs carry its cells to their slots.
 */
using System.Numerics;
using Kiln;
using Widgets;

namespace Widgets.Tests;

public class GridTableTests
{
    /// <summary>
    /// The quads get a top-left pivot, so a child's local position is its top-left corner and no
    /// half size enters the expected numbers. They come back in creation order, whatever order the
    /// layout gives them.
    /// </summary>
    static List<Transform> Children(UiFixture ui, SceneObject parent, params (int w, int h)[] sizes)
    {
        var list = new List<Transform>();
        for (int i = 0; i < sizes.Length; i++)
        {
            var o = new SceneObject($"c{i}");
            o.Transform.SetParent(parent.Transform, false);
            var w = o.AddComponent<QuadWidget>();
            w.pivot = Pivot.TopLeft;
            w.SetDimensions(sizes[i].w, sizes[i].h);
            list.Add(o.Transform);
        }
        return list;
    }

    /// <summary>
    /// Cell i sits at column i % 3 and row i / 3 when horizontal, with the two swapped when
    /// vertical: the last cell, i = 6, lands at (0, -100) or at (200, 0).
    /// </summary>
    public static TheoryData<GridArrangement, Pivot, float[]> Layouts => new()
    {
        // 7 cells, 3 per line, cells 100 x 50: (x, y) pairs.
        { GridArrangement.Horizontal, Pivot.TopLeft, [0, 0, 100, 0, 200, 0, 0, -50, 100, -50, 200, -50, 0, -100] },
        { GridArrangement.Vertical, Pivot.TopLeft, [0, 0, 0, -50, 0, -100, 100, 0, 100, -50, 100, -100, 200, 0] },
        // Centred: the block spans 0..200 by -100..0, so everything moves by (-100, +50).
        { GridArrangement.Horizontal, Pivot.Center, [-100, 50, 0, 50, 100, 50, -100, 0, 0, 0, 100, 0, -100, -50] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void TheGridLaysCellsOutInLinesAroundItsPivot(GridArrangement arrangement, Pivot pivot, float[] expected)
    {
        using var ui = new UiFixture();
        var grid = ui.Add<Grid>("Grid");
        grid.arrangement = arrangement;
        grid.pivot = pivot;
        grid.maxPerLine = 3;
        grid.cellWidth = 100;
        grid.cellHeight = 50;
        List<Transform> cells = Children(ui, grid.SceneObject, [.. Enumerable.Repeat((10, 10), 7)]);
        int repositions = 0;
        // Seven children were added, yet the frame must lay them out in a single pass.
        grid.onReposition = () => repositions++;
        ui.Frame();
        Assert.Equal(1, repositions);
        Assert.Equal(expected, cells.SelectMany(c => new[] { c.LocalPosition.X, c.LocalPosition.Y }));
    }

    [Fact]
    public void TheGridSortsByNameAndLeavesHiddenChildrenOutWhenAsked()
    {
        using var ui = new UiFixture();
        var grid = ui.Add<Grid>("Grid");
        grid.cellWidth = 10;
        grid.sorting = ChildSorting.Alphabetic;
        grid.hideInactive = true;
        List<Transform> cells = Children(ui, grid.SceneObject, (1, 1), (1, 1), (1, 1));
        cells[0].SceneObject.Name = "b";
        cells[1].SceneObject.Name = "c";
        cells[2].SceneObject.Name = "a";
        cells[1].SceneObject.SetActive(false);
        ui.Frame();
        Assert.Equal(["a", "b"], grid.GetChildList().Select(t => t.Name));
        // "a" was made last but takes slot 0, and "b" moves to slot 1, one cell width of 10 along.
        Assert.Equal((0f, 10f), (cells[2].LocalPosition.X, cells[0].LocalPosition.X));
    }

    [Fact]
    public void ASmoothGridGlidesItsCellsThereWithSpringsThatFinish()
    {
        using var ui = new UiFixture();
        var grid = ui.Add<Grid>("Grid");
        grid.cellWidth = 100;
        grid.animateSmoothly = true;
        List<Transform> cells = Children(ui, grid.SceneObject, (10, 10), (10, 10), (10, 10));
        ui.Frame();
        Assert.InRange(cells[2].LocalPosition.X, 0f, 150f);
        SpringPosition spring = cells[2].SceneObject.GetComponent<SpringPosition>()!;
        // Slot 2 of cells 100 wide is x = 200, fixed as the target while the cell itself is still
        // on its way.
        Assert.Equal(new Vector3(200, 0, 0), spring.target);
        int finished = 0;
        spring.onFinished = () => finished++;
        ui.Frames(10);
        Assert.InRange(cells[2].LocalPosition.X, 100f, 199.9f);
        ui.Frames(120);
        // Exact equality: the spring has to end on its target, not just come near it, before it
        // reports once and disables itself.
        Assert.Equal(new Vector3(200, 0, 0), cells[2].LocalPosition);
        Assert.Equal(1, finished);
        Assert.False(spring.Enabled);
    }

    [Fact]
    public void TheTableSizesColumnsAndRowsByTheirLargestCellWithPadding()
    {
        using var ui = new UiFixture();
        var table = ui.Add<Table>("Table");
        table.columns = 2;
        table.padding = new Vector2(5, 2);
        List<Transform> cells = Children(ui, table.SceneObject, (50, 20), (30, 40), (80, 10), (10, 10));
        ui.Frame();
        // Column widths 80 and 30, row heights 40 and 10; each cell's top-left at its slot plus the padding.
        Assert.Equal(new Vector3(5, -2, 0), cells[0].LocalPosition);
        // Padding counts on both sides of a cell: column 0 takes 5 + 80 + 5 = 90, then 5 more
        // opens column 1, giving 95.
        Assert.Equal(new Vector3(5 + 80 + 10, -2, 0), cells[1].LocalPosition);
        Assert.Equal(new Vector3(5, -(40 + 4) - 2, 0), cells[2].LocalPosition);
        Assert.Equal(new Vector3(95, -46, 0), cells[3].LocalPosition);
    }
}
