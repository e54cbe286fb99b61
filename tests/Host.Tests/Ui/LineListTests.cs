using System.Numerics;
using Host.Tests.Core;
using Kel;
using Kiln;
using Widgets;

namespace Host.Tests.Ui;

/// <summary>The bindings a list made: the last data index each item object was given, and every call in order.</summary>
sealed class BindingRecorder
{
    public Dictionary<SceneObject, int> Last { get; } = [];
    public List<int> Calls { get; } = [];

    public void Bind(SceneObject go, int index)
    {
        Last[go] = index;
        Calls.Add(index);
    }
}

[Collection(HostStatics.Name)]
public sealed class LineListTests
{
    const float Cell = 200;

    static (ListScene scene, KelSuperScrollListWrapper list, BindingRecorder bound) Spawn(UiHostFixture ui, int dataSize,
        int perLine = 1, float viewHeight = 600, float cellHeight = -Cell, float softness = 0, DragEffect effect = DragEffect.MomentumAndSpring)
    {
        float cellWidth = perLine == 1 ? 400 : 400f / perLine;
        var scene = new ListScene(ui.Engine, viewHeight: viewHeight, cellWidth: cellWidth, cellHeight: MathF.Abs(cellHeight), softness: softness);
        scene.View.dragEffect = effect;
        var list = scene.Add<KelSuperScrollListWrapper>();
        list.Grid.arrangement = SuperScrollListWrapper.Arrangement.Vertical;
        list.Grid.cellWidth = cellWidth;
        list.Grid.cellHeight = cellHeight;
        list.Grid.maxPerLine = perLine;
        var bound = new BindingRecorder();
        list.SetRefreshCallback(bound.Bind);
        list.SpawnNewList(scene.Template, dataSize, 0);
        return (scene, list, bound);
    }

    [Theory]
    [InlineData(600, -200, 1, 8, "Item0", "Item7")]
    [InlineData(600, -200, 3, 8, "Item00", "Item23")]
    [InlineData(500, -100, 1, 10, "Item00", "Item09")]
    [InlineData(450, 150, 2, 8, "Item00", "Item15")]
    public void BuildsViewOverCellPlusFiveLines(float viewHeight, float cellHeight, int perLine, int lines, string firstName, string lastName)
    {
        using var ui = new UiHostFixture();
        var (_, list, _) = Spawn(ui, 1000, perLine, viewHeight, cellHeight);
        Assert.Equal(lines * perLine, list.ItemSize);
        Assert.Equal(lines, list.ItemLineSize);
        Assert.Equal(lines - 2, list.MiddleLines.Count);
        Assert.Equal(firstName, list.ItemList[0].Name);
        Assert.Equal(lastName, list.ItemList[^1].Name);
        Assert.All(list.MiddleLines, l => Assert.Equal(perLine, l.members.Count));
    }

    public static TheoryData<int, int, int, int, int, int, int[]> ResizeCases => new()
    {
        // data size, per line, first line (index, active), last line (index, active), bindings in order
        { -3, 1, -1, 0, -1, 0, [] },
        { 0, 1, -1, 0, -1, 0, [] },
        { 1, 1, 0, 1, -1, 0, [0] },
        { 4, 3, 0, 3, 1, 1, [0, 1, 2, 3] },
        { 8, 3, 0, 3, 2, 2, [0, 1, 2, 6, 7, 3, 4, 5] },
        { 100, 1, 0, 1, 99, 1, [0, 99, 1, 2, 3, 4, 5, 6] },
    };

    [Theory]
    [MemberData(nameof(ResizeCases))]
    public void ResizeBindsTheFixedLinesThenTheWindow(int dataSize, int perLine, int firstIndex, int firstActive, int lastIndex, int lastActive, int[] calls)
    {
        using var ui = new UiHostFixture();
        var (_, list, bound) = Spawn(ui, dataSize, perLine);
        Assert.Equal(dataSize, list.DataSize);
        Assert.Equal((firstIndex, firstActive), (list.FirstLine!.index, list.FirstLine.activeCount));
        Assert.Equal((lastIndex, lastActive), (list.LastLine!.index, list.LastLine.activeCount));
        Assert.Equal(calls, bound.Calls);
        Assert.Equal(calls.Length, list.ItemList.Count(t => t.SceneObject.ActiveSelf));
        Assert.Equal(calls.Length, bound.Last.Keys.Count(go => go.ActiveSelf));
    }

    [Fact]
    public void EmptyListStillRaisesRepositionOnEveryUpdate()
    {
        using var ui = new UiHostFixture();
        var (scene, list, bound) = Spawn(ui, 0);
        int repositions = 0;
        list.onReposition = () => repositions++;
        list.Resize(0);
        list.RefreshAllItems();
        scene.View.MoveRelative(new Vector3(0, 50, 0));
        Assert.Equal(3, repositions);
        Assert.Empty(bound.Calls);
        Assert.All(list.ItemList, t => Assert.False(t.SceneObject.ActiveSelf));
    }

    [Fact]
    public void WindowStartRunsFromOneToNinetyThreeForAHundredEntries()
    {
        using var ui = new UiHostFixture();
        var (scene, list, _) = Spawn(ui, 100);
        var starts = new List<int>();
        list.onReposition = () => starts.Add(list.WindowStart);
        for (int i = 0; i <= 50; i++) scene.View.SetDragAmount(0, i / 50f, false);
        Assert.Equal(1, starts.Min());
        Assert.Equal(93, starts.Max());
        Assert.Equal(99, list.LastLine!.index);
        Assert.Equal(6, list.MiddleLinesInUse);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void ScrollingRebindsOnlyTheLinesThatEnterTheView(int perLine)
    {
        using var ui = new UiHostFixture();
        var (scene, list, bound) = Spawn(ui, 1000, perLine);
        scene.View.MoveRelative(new Vector3(0, 2 * Cell, 0));
        bound.Calls.Clear();

        scene.View.MoveRelative(new Vector3(0, Cell - 1, 0));
        Assert.Empty(bound.Calls);
        scene.View.MoveRelative(new Vector3(0, 1, 0));
        Assert.Equal(perLine, bound.Calls.Count);
        bound.Calls.Clear();
        scene.View.MoveRelative(new Vector3(0, 100 * Cell, 0));
        Assert.Equal(list.MiddleLinesInUse * perLine, bound.Calls.Count);
        bound.Calls.Clear();
        // Data that fit in the lines pin the window: nothing is re-bound.
        list.Resize(5 * perLine);
        bound.Calls.Clear();
        scene.View.MoveRelative(new Vector3(0, 10, 0));
        Assert.Empty(bound.Calls);
    }

    /// <summary>
    /// Checks a list against what the view shows: every active item is bound to an entry in range
    /// and sits where that entry belongs; no entry is bound twice; every entry of a data line that
    /// overlaps the clip window is shown; and the slot invariant of the middle lines holds.
    /// </summary>
    static void AssertShowsTheView(ListScene scene, SuperScrollListWrapper list, BindingRecorder bound, string context)
    {
        int perLine = list.LineCapacity;
        float cellWidth = list.Grid.cellWidth, cellHeight = list.Grid.cellHeight;
        int size = Math.Max(list.DataSize, 0);
        var shown = new HashSet<int>();
        foreach (Transform item in list.ItemList)
        {
            if (!item.SceneObject.ActiveSelf) continue;
            Assert.True(bound.Last.TryGetValue(item.SceneObject, out int d), $"{context}: {item.Name} is active but was never bound");
            Assert.True(d >= 0 && d < size, $"{context}: {item.Name} shows {d} of {size}");
            Assert.True(shown.Add(d), $"{context}: entry {d} is shown twice");
            var expected = new Vector3(cellWidth * (d % perLine), cellHeight * (d / perLine), 0);
            // Far down a long list the positions carry float rounding; a wrong entry is a whole cell off.
            float tolerance = 1 + MathF.Abs(expected.Y) * 1e-6f;
            Assert.True(Vector3.Distance(expected, item.LocalPosition) <= tolerance,
                $"{context}: {item.Name} shows {d} at {item.LocalPosition}, expected {expected}");
        }
        Vector4 window = scene.WindowInList();
        int lines = list.DataLineSize;
        float step = -cellHeight;
        int firstVisible = Math.Max(0, (int)MathF.Floor((-window.W + 1) / step));
        int lastVisible = Math.Min(lines - 1, (int)MathF.Floor((-window.Y - 1) / step));
        for (int k = firstVisible; k <= lastVisible; k++)
            for (int d = k * perLine; d < Math.Min(size, (k + 1) * perLine); d++)
                Assert.True(shown.Contains(d), $"{context}: entry {d} of visible line {k} is not shown (window {window})");
        int m = list.MiddleLines.Count;
        for (int slot = 0; slot < list.MiddleLinesInUse; slot++)
        {
            int k = list.MiddleLines[slot].index;
            Assert.True(k >= 1 && (k - 1) % m == slot, $"{context}: slot {slot} holds line {k}");
        }
    }

    [Theory]
    [InlineData(1, 11)]
    [InlineData(1, 12)]
    [InlineData(3, 13)]
    public void FlickThroughAHundredThousandWithJumpsAndResizesKeepsEverySlotRight(int perLine, int seed)
    {
        using var ui = new UiHostFixture();
        var (scene, list, bound) = Spawn(ui, 100_000, perLine);
        var random = new Random(seed);
        int frame = 0;
        void Check() => AssertShowsTheView(scene, list, bound, $"seed {seed} frame {++frame}");
        Vector2 centre = scene.Pointer.ScreenOf(scene.Panel.Transform.Position);
        for (int round = 0; round < 14; round++)
        {
            switch (random.Next(4))
            {
                case 0:
                    list.SetPositionByIndex(random.Next(list.DataSize + 10), random.Next(2) == 0);
                    break;
                case 1:
                    // A count that shrinks or grows, also while a spring or momentum runs.
                    list.Resize(random.Next(3) == 0 ? random.Next(12) : random.Next(100_000));
                    break;
                default:
                    break;
            }
            Check();
            float dy = (random.Next(2) == 0 ? 1 : -1) * random.Next(100, 400);
            scene.Flick(centre - new Vector2(0, dy / 2), new Vector2(0, dy), random.Next(2, 5), Check);
            for (int i = 0; i < 12; i++)
            {
                scene.Pointer.Step();
                Check();
            }
        }
        Assert.True(frame > 200);
    }
}
