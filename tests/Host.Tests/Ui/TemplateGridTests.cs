/*
 * Tests UIGridContainer, which fills itself with copies of a template and lays them out in lines.
 * Make builds an inactive template and a grid and runs a frame so that the grid has started; the
 * tests then set counts, pitch, arrangement or wheel input and read controlList, the live cells,
 * and buffer, the parked ones. Setting MaxCount makes or removes cells at once, whereas layout
 * before the start waits for a frame. The last test drives the same properties from a script.
 */
using System.Numerics;
using Host.Tests.Core;
using Host.Tests.Script;
using Kiln;
using Widgets;

namespace Host.Tests.Ui;

[Collection(HostStatics.Name)]
public sealed class TemplateGridTests
{
    /// <summary>An inactive template with a widget of a chosen height, and a grid object with the container, under the root.</summary>
    static (UIGridContainer grid, SceneObject template) Make(UiHostFixture ui, bool labelOnRoot = false)
    {
        var template = new SceneObject("Cell");
        template.Transform.SetParent(ui.Root.Transform, false);
        template.SetActive(false);
        if (labelOnRoot) template.AddComponent<Label>();
        else template.AddComponent<QuadWidget>().SetDimensions(100, 40);
        var o = new SceneObject("Grid");
        o.Transform.SetParent(ui.Root.Transform, false);
        var grid = o.AddComponent<UIGridContainer>();
        grid.controlTemplate = template;
        ui.Frame();
        return (grid, template);
    }

    static Vector2[] Positions(UIGridContainer grid) =>
        grid.controlList.Select(c => new Vector2(c.Transform.LocalPosition.X, c.Transform.LocalPosition.Y)).ToArray();

    /// <summary>Heights measured from world corners and offsets summed from wheel readings carry float noise.</summary>
    static void AssertNear(float[] expected, IEnumerable<float> actual)
    {
        // The lengths are compared first, so a missing or surplus cell fails as such and the loop
        // cannot run past either array.
        float[] a = [.. actual];
        Assert.Equal(expected.Length, a.Length);
        for (int i = 0; i < a.Length; i++) Assert.Equal(expected[i], a[i], 0.01f);
    }

    static float[] Ys(UIGridContainer grid) => [.. grid.controlList.Select(c => c.Transform.LocalPosition.Y)];

    static string[] Names(IEnumerable<SceneObject> cells) => cells.Select(c => c.Name).ToArray();

    /// <summary>
    /// Each row holds x, y pairs in cell order at the default pitch of 200. Cell 3 is the first to
    /// wrap: to (0, -200) when lines run across, to (200, 0) when they run down.
    /// </summary>
    public static TheoryData<UIGridContainer.Arrangement, float[]> Layouts => new()
    {
        { UIGridContainer.Arrangement.Horizontal, [0, 0, 200, 0, 400, 0, 0, -200, 200, -200, 400, -200, 0, -400] },
        { UIGridContainer.Arrangement.Vertical, [0, 0, 0, -200, 0, -400, 200, 0, 200, -200, 200, -400, 400, 0] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void SevenCellsLayOutThreeToALineInEitherArrangement(UIGridContainer.Arrangement arrangement, float[] xy)
    {
        using var ui = new UiHostFixture();
        var (grid, _) = Make(ui);
        grid.arrangement = arrangement;
        grid.MaxPerLine = 3;
        grid.MaxCount = 7;
        ui.Frame();

        Vector2[] expected = Enumerable.Range(0, 7).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();
        Assert.Equal(expected, Positions(grid));
        // The suffix is the cell's index. The cells are active although the template they are
        // copied from is not.
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "Cell(Clone)_" + i), Names(grid.controlList));
        Assert.All(grid.controlList, c => Assert.True(c.ActiveSelf));
        Assert.All(grid.controlList, c => Assert.Same(grid.Transform, c.Transform.Parent));
    }

    [Fact]
    public void FastResizeParksSurplusCellsAndReusesTheLastParkedFirst()
    {
        using var ui = new UiHostFixture();
        var (grid, _) = Make(ui);
        grid.MaxCount = 5;
        SceneObject[] made = [.. grid.controlList];

        grid.MaxCount = 3;
        // Shrinking takes cells off the end, 4 before 3. Growing takes from the end of the buffer,
        // so 3 returns first and cells keep the index in their name.
        Assert.Equal(["Cell(Clone)_4", "Cell(Clone)_3"], Names(grid.buffer));
        Assert.All(grid.buffer, c => Assert.False(c.ActiveSelf));
        Assert.Equal(made[..3], grid.controlList);

        grid.MaxCount = 4;
        Assert.Same(made[3], grid.controlList[3]);
        Assert.True(made[3].ActiveSelf);
        Assert.Equal(["Cell(Clone)_4"], Names(grid.buffer));

        // A spare destroyed elsewhere is dropped and a fresh copy made in its place.
        EngineObject.DestroyImmediate(made[4]);
        grid.MaxCount = 5;
        Assert.Empty(grid.buffer);
        Assert.Equal("Cell(Clone)_4", grid.controlList[4].Name);
        Assert.NotSame(made[4], grid.controlList[4]);
        // Parked cells stay children of the grid.
        grid.MaxCount = 1;
        // The five children are cells 0 to 3 and the fresh copy of 4; parking deactivates a cell
        // without moving it to another parent.
        Assert.Equal(5, grid.Transform.ChildCount);
        Assert.Equal(1, grid.Transform.Children.Count(c => c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void RebuildResizeDestroysSparesAndMakesEveryCellAfresh()
    {
        using var ui = new UiHostFixture();
        var (grid, _) = Make(ui);
        grid.MaxCount = 4;
        grid.MaxCount = 2;
        // Both live and parked cells are gathered here, because a rebuild must destroy the two
        // kinds alike.
        SceneObject[] before = [.. grid.controlList, .. grid.buffer];
        var scrollBar = new SceneObject("bar").AddComponent<ScrollBar>();
        scrollBar.value = 0.7f;
        grid.uiScrollBar = scrollBar;

        // With fastResize off, the new count destroys all cells and starts again instead of
        // parking or reusing them.
        grid.fastResize = false;
        grid.MaxPerLine = 2;
        grid.MaxCount = 3;
        Assert.All(before, c => Assert.False(c.IsAlive));
        Assert.Empty(grid.buffer);
        Assert.Equal(["Cell(Clone)_0", "Cell(Clone)_1", "Cell(Clone)_2"], Names(grid.controlList));
        // Rebuilding also sends the scroll bar back to its start, from 0.7 to 0.
        Assert.Equal(0f, scrollBar.value);
        // No frame has passed since the rebuild, so the old cells have already left the grid at
        // this point.
        Assert.Equal(3, grid.Transform.ChildCount);

        // A negative line count builds nothing; without a template nothing changes but the count.
        grid.MaxPerLine = -1;
        grid.UpdateCells();
        Assert.Empty(grid.controlList);
        grid.controlTemplate = null;
        grid.MaxPerLine = 0;
        // The count is stored even though no cells can be made, so MaxCount may be larger than
        // controlList.
        grid.MaxCount = 6;
        Assert.Equal(6, grid.MaxCount);
        Assert.Empty(grid.controlList);
    }

    [Theory]
    [InlineData(true, 19f)]
    [InlineData(false, 1f)]
    public void ACopyWhoseRootCarriesALabelIsScaledUp(bool labelOnRoot, float scale)
    {
        using var ui = new UiHostFixture();
        var (grid, _) = Make(ui, labelOnRoot);
        grid.MaxCount = 2;
        // The scale applies to X and Y, while Z stays 1.
        Assert.All(grid.controlList, c => Assert.Equal(new Vector3(scale, scale, 1), c.Transform.LocalScale));
    }

    [Fact]
    public void LabelsInACellAreSnappedToAWholeHeight()
    {
        using var ui = new UiHostFixture();
        var (grid, template) = Make(ui);
        var label = new SceneObject("Text").AddComponent<Label>();
        label.Transform.SetParent(template.Transform, false);
        label.Transform.LocalPosition = new Vector3(3.5f, -7.8f, 0);
        grid.MaxCount = 1;
        // The height is cut towards zero: -7.8 becomes -7, where rounding down would give -8. X
        // keeps its fraction.
        Assert.Equal(new Vector3(3.5f, -7f, 0), grid.controlList[0].Transform.GetChild(0).LocalPosition);
    }

    [Fact]
    public void BoundsStackingCentresTheCellsByTheirHeightsAndStopsTheGridLayout()
    {
        using var ui = new UiHostFixture();
        var (grid, _) = Make(ui);
        grid.MaxCount = 3;
        int[] heights = [40, 60, 100];
        for (int i = 0; i < 3; i++) grid.controlList[i].GetComponent<QuadWidget>()!.SetDimensions(100, heights[i]);
        // The cells were resized by hand, so a frame passes before their bounds are measured.
        ui.Frame();

        grid.SetControlPosUseBounds();
        // The heights add up to 200, so the first cell starts at half of that, 100. Each next one
        // lies lower by the height of the cell before it: 100 - 40 = 60, then 60 - 60 = 0.
        AssertNear([100f, 60f, 0f], Ys(grid));
        // Stacking sets this flag, and with it Reposition leaves the cells alone; otherwise the
        // 200 pitch would overwrite the stack.
        Assert.True(grid.IsNotReposWhenStart);
        grid.Reposition();
        ui.Frame();
        AssertNear([100f, 60f, 0f], Ys(grid));

        // A count that runs ahead of the live cells stacks the cells there are.
        grid.controlTemplate = null;
        // The count becomes 5 while three cells exist, so the stacking must go by the cells.
        grid.MaxCount = 5;
        grid.SetControlPosUseBounds();
        AssertNear([100f, 60f, 0f], Ys(grid));
    }

    // One notch down adds 5 to the offset; four cells of height 200 in one column.
    [Theory]
    [InlineData(0f, -1f, 5f)]
    [InlineData(0f, -3f, 15f)]
    [InlineData(0f, -1000f, 800f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(100f, -1f, 0f)]
    [InlineData(100f, -20f, 0f)]
    [InlineData(100f, -21f, 105f)]
    [InlineData(100f, -1000f, 700f)]
    public void TheWheelOffsetsTheCellsWithinTheScrollRect(float rectHeight, float notches, float offset)
    {
        using var ui = new UiHostFixture();
        var (grid, _) = Make(ui);
        grid.MaxPerLine = 1;
        grid.MaxCount = 4;
        grid.IsSrollEnabled = true;
        grid.ScrollRect = new Rect(0, 0, 300, rectHeight);
        var pointer = new SyntheticPointer(ui.Engine, ui.Camera);
        pointer.Step();

        pointer.Scroll(notches);
        AssertNear([offset, offset - 200, offset - 400, offset - 600], Ys(grid));
        // A step without wheel input must keep the offset, neither dropping it nor adding it
        // again.
        pointer.Step();
        Assert.Equal(offset, grid.controlList[0].Transform.LocalPosition.Y, 0.01f);
    }

    [Fact]
    public void TheWheelDoesNothingUnlessScrollingIsOnAndTheSortedOrderIgnoresIt()
    {
        using var ui = new UiHostFixture();
        var (grid, _) = Make(ui);
        grid.MaxPerLine = 1;
        grid.MaxCount = 3;
        var pointer = new SyntheticPointer(ui.Engine, ui.Camera);
        pointer.Scroll(-2);
        // With scrolling off, the notches are not saved up either: the same two notches below give
        // 10, not 20.
        Assert.Equal([0f, -200f, -400f], grid.controlList.Select(c => c.Transform.LocalPosition.Y));

        grid.IsSrollEnabled = true;
        pointer.Scroll(-2);
        Assert.Equal(10f, grid.controlList[0].Transform.LocalPosition.Y, 0.01f);
        // By name: _2, _0, _1 after renaming, without the wheel offset.
        grid.controlList[2].Name = "A";
        grid.sorted = true;
        grid.Reposition();
        Assert.Equal([-200f, -400f, 0f], grid.controlList.Select(c => c.Transform.LocalPosition.Y));
    }

    [Fact]
    public void LayoutWaitsForTheStartAndPitchChangesLayOutAgain()
    {
        using var ui = new UiHostFixture();
        var template = new SceneObject("Cell");
        template.SetActive(false);
        var o = new SceneObject("Grid");
        o.Transform.SetParent(ui.Root.Transform, false);
        var grid = o.AddComponent<UIGridContainer>();
        grid.controlTemplate = template;
        grid.MaxCount = 2;
        grid.Reposition();
        // Before the start the request is only noted in repositionNow, and the next frame carries
        // it out.
        Assert.True(grid.repositionNow);
        ui.Frame();
        Assert.Equal([new(0, 0), new(200, 0)], Positions(grid));

        grid.CellWidth = 150.7f;
        // The pitch is cut to a whole number, and the cells move at once without a frame.
        Assert.Equal(150f, grid.CellWidth);
        Assert.Equal([new(0, 0), new(150, 0)], Positions(grid));
        grid.IsNotReposWhenStart = true;
        // With the flag set, a new pitch no longer moves the cells, so they stay 150 apart.
        grid.CellWidth = 90;
        Assert.Equal([new(0, 0), new(150, 0)], Positions(grid));
    }

    [Fact]
    public void TheScriptsSetTheTemplateAndCountAndReadTheCellsBack()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "x = 1");
        f.Start();
        var template = new SceneObject("Row");
        template.SetActive(false);
        var grid = new SceneObject("Grid").AddComponent<UIGridContainer>();
        f.Env.SetGlobal("grid", grid);
        f.Env.SetGlobal("template", template);
        object?[] r = f.Env.DoString("""
            grid.controlTemplate = template
            grid.arrangement = UIGridContainer.Arrangement.Vertical
            grid.MaxPerLine = 2
            grid.MaxCount = 3
            return grid.controlList.Count, grid.controlList[2].Name
            """, "probe");
        // Script integers come back as long, hence 3L. The index into controlList counts from 0 in
        // the script too, so 2 is the third cell.
        Assert.Equal([3L, "Row(Clone)_2"], r);
        f.Frame();
        // With two cells to a vertical line, cell 2 begins the second column, one pitch of 200 to
        // the right.
        Assert.Equal(new Vector3(200, 0, 0), grid.controlList[2].Transform.LocalPosition);
        Assert.Empty(f.Errors);
    }
}
