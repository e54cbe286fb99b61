/*
 * Checks the line-based scroll lists: what they bind when built or resized, how they scroll and
 * jump, which events they raise, and how a list over placed children reuses them. A list keeps one
 * item line on the first data line and one on the last, and moves its middle lines as a window
 * over the rest. The Spawn helpers configure the grid and set the refresh callback before they
 * spawn, so that BindingRecorder sees the first bindings too. Tests then move the view or step the
 * pointer and compare the recorded entries with the lines and the panel's clip offset.
 */
using System.Numerics;
using Host.Tests.Core;
using Kel;
using Kiln;
using Widgets;

namespace Host.Tests.Ui;

/// <summary>The bindings a list made: the last data index each item object was given, and every call in order.</summary>
sealed class BindingRecorder
{
    /// <summary>
    /// An object keeps its last entry here after it is switched off, so counts over this map filter
    /// by ActiveSelf. Tests clear Calls between steps but not this map.
    /// </summary>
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
    /// <summary>
    /// Default distance between lines. Spawn negates it for the grid's cell height, because lines
    /// further down the list have a lower Y.
    /// </summary>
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

    /// <summary>
    /// The line count is view height over cell height plus 5: 600 / 200 + 5 = 8 and 500 / 100 + 5 =
    /// 10. Two of them are the fixed first and last line. Names are padded to the digits of the
    /// item count, not of the last index, so ten items end at Item09.
    /// </summary>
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

    /// <summary>
    /// The fixed lines bind first, then the window. Eight entries at three per line make three
    /// lines: the first binds 0 to 2, the last only 6 and 7, and the middle one then 3 to 5. With a
    /// single data line the last line stays unused at index -1; with an empty or negative size both
    /// do.
    /// </summary>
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
        // The active items are counted over the list and over the recorded objects; when both
        // counts agree, no item is active without having been bound.
        Assert.Equal(calls.Length, list.ItemList.Count(t => t.SceneObject.ActiveSelf));
        Assert.Equal(calls.Length, bound.Last.Keys.Count(go => go.ActiveSelf));
    }

    [Fact]
    public void EmptyListStillRaisesRepositionOnEveryUpdate()
    {
        using var ui = new UiHostFixture();
        var (scene, list, bound) = Spawn(ui, 0);
        int repositions = 0;
        // Set after the spawn, so the count covers the resize, the refresh and the scroll below,
        // one each.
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
        // Drags from top to bottom in steps of 2 percent. The fixed lines own entries 0 and 99, so
        // the six middle lines start at 1 at the earliest and at 93 at the latest, where they show
        // 93 to 98.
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
        // Two whole lines put the scroll at 400, on a line boundary. Another 199 stays within that
        // line and binds nothing; the unit that makes it 600 brings in one new line.
        scene.View.MoveRelative(new Vector3(0, 2 * Cell, 0));
        bound.Calls.Clear();

        scene.View.MoveRelative(new Vector3(0, Cell - 1, 0));
        Assert.Empty(bound.Calls);
        scene.View.MoveRelative(new Vector3(0, 1, 0));
        Assert.Equal(perLine, bound.Calls.Count);
        bound.Calls.Clear();
        // A jump of 100 lines shares no line with the old window, so each middle line in use is
        // bound again.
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
        // DataSize keeps a negative value as given, so it counts as zero here.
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
        // Turns the line height positive for the divisions below, so this check needs a list with
        // a negative cellHeight.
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
            // Draws 2 and 3 leave the list as it is, so some rounds only scroll. A jump may aim up
            // to ten past the last entry, and a resize can go down to zero.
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
        // The rounds themselves make 14 * (1 + 12) = 182 checks, so passing 200 shows that Flick
        // called Check as well.
        Assert.True(frame > 200);
    }
}

[Collection(HostStatics.Name)]
public sealed class LineListPositioningTests
{
    static (ListScene scene, KelSuperScrollListWrapper list, BindingRecorder bound) Spawn(UiHostFixture ui, int dataSize, int perLine = 1, float softness = 0) =>
        LineListTestsAccess.Spawn(ui, dataSize, perLine, softness);

    /// <summary>
    /// Scrolling moves the view's transform one way and the clip offset the other way by the same
    /// amount. The sum stays constant while the clip window keeps its place, so tests compare it
    /// before and after a jump.
    /// </summary>
    static float Sum(ListScene s) => s.View.Transform.LocalPosition.Y + s.Panel.clipOffset.Y;

    [Theory]
    // index, per line, data size, softness, clip offset y afterwards
    [InlineData(0, 1, 100, 0, 0f)]
    [InlineData(10, 1, 100, 0, -2000f)]
    [InlineData(5, 2, 100, 0, -400f)]
    [InlineData(200, 1, 100, 0, -19400f)]
    [InlineData(99, 1, 100, 0, -19400f)]
    [InlineData(10, 1, 100, 10, -1990f)]
    [InlineData(-5, 1, 100, 0, 0f)]
    public void JumpToAnIndexShowsItsLineAtTheTopWithAndWithoutSpring(int index, int perLine, int dataSize, float softness, float offsetY)
    {
        using var ui = new UiHostFixture();
        var (a, listA, boundA) = Spawn(ui, dataSize, perLine, softness);
        float sum = Sum(a);
        listA.SetPositionByIndex(index, false);
        Assert.Equal(offsetY, a.Panel.clipOffset.Y, 0.01f);
        Assert.Equal(0f, a.Panel.clipOffset.X, 0.01f);
        Assert.Equal(sum, Sum(a), 0.01f);

        var (b, listB, boundB) = Spawn(ui, dataSize, perLine, softness);
        listB.SetPositionByIndex(index, true);
        var spring = b.View.SceneObject.GetComponent<SpringPanel>();
        // At offset 0 there is nowhere to go, so a running spring is demanded just for the other
        // cases.
        Assert.True(offsetY == 0 || spring is { Enabled: true });
        b.Pointer.Step(240);
        Assert.Equal(offsetY, b.Panel.clipOffset.Y, 0.5f);
        Assert.Equal(sum, Sum(b), 0.01f);
        // Both roads end with the same entries on the same slots.
        Assert.Equal(
            listA.ItemList.Where(t => t.SceneObject.ActiveSelf).Select(t => boundA.Last[t.SceneObject]),
            listB.ItemList.Where(t => t.SceneObject.ActiveSelf).Select(t => boundB.Last[t.SceneObject]));
    }

    [Fact]
    public void OffsetJumpMovesTheContentNotTheClipWindow()
    {
        using var ui = new UiHostFixture();
        var (s, list, _) = Spawn(ui, 100);
        float sum = Sum(s);
        // The extra offset is added to the line's position: 10 * -200 + 50 = -1950.
        list.SetPositionByIndexOffest(10, false, 50);
        Assert.Equal(-1950f, s.Panel.clipOffset.Y, 0.01f);
        Assert.Equal(sum, Sum(s), 0.01f);

        // AutoBreak takes its target from these fields instead of arguments: 20 * -200 - 30 =
        // -4030. The steps give the movement time to arrive.
        list.offest = -30;
        list.aimIndex = 20;
        list.AutoBreak();
        s.Pointer.Step(240);
        Assert.Equal(-4030f, s.Panel.clipOffset.Y, 0.5f);
    }

    [Fact]
    public void EmptyListDoesNotMoveButStopsARunningSpring()
    {
        using var ui = new UiHostFixture();
        var (s, list, _) = Spawn(ui, 100);
        list.SetPositionByIndex(50, true);
        s.Pointer.Step(2);
        list.Resize(0);
        var spring = s.View.SceneObject.GetComponent<SpringPanel>()!;
        // Switched on by hand, whatever Resize left behind, so that finding it off below is the
        // work of SetPositionByIndex.
        spring.Enabled = true;
        Vector2 offset = s.Panel.clipOffset;
        list.SetPositionByIndex(3, false);
        Assert.False(spring.Enabled);
        Assert.Equal(offset, s.Panel.clipOffset);
    }

    [Fact]
    public void ArrowPointsBackToTheAimAndItsClickSpringsThere()
    {
        using var ui = new UiHostFixture();
        var s = new ListScene(ui.Engine);
        var arrow = new SceneObject("Arrow");
        arrow.Transform.SetParent(s.Root.Transform, false);
        arrow.Transform.LocalPosition = new Vector3(500, 0, 0);
        arrow.AddComponent<Sprite>();
        var box = arrow.AddComponent<BoxCollider>();
        box.size = new Vector3(50, 50, 0);
        var list = s.Add<KelSuperScrollListWrapper>();
        list.backAimPostionGo = arrow;
        list.backAimPostionUp = new Vector3(500, 250, 0);
        var bound = new BindingRecorder();
        list.SetRefreshCallback(bound.Bind);
        list.SpawnNewList(s.Template, 100, 0);
        list.SetAimIndex(3);
        list.RefreshAllItems();
        Assert.False(arrow.ActiveSelf);

        list.SetPositionByIndex(40, false);
        Assert.True(arrow.ActiveSelf);
        Assert.Equal(new Vector3(500, 250, 0), arrow.Transform.LocalPosition);
        Assert.Equal(0f, arrow.Transform.LocalEulerAngles.Z, 0.01f);
        Assert.Equal(Flip.Nothing, arrow.GetComponent<Sprite>()!.flip);

        s.Pointer.Tap(s.Pointer.ScreenOf(arrow.Transform.Position));
        s.Pointer.Step(240);
        Assert.False(arrow.ActiveSelf);
        Assert.Equal(-2 * 200f, s.Panel.clipOffset.Y, 0.5f);

        // The aim now lies below the view, so the same arrow is turned by 180 degrees and flipped.
        // An aim of -1 hides it.
        list.SetAimIndex(90);
        list.RefreshAllItems();
        Assert.True(arrow.ActiveSelf);
        Assert.Equal(180f, arrow.Transform.LocalEulerAngles.Z, 0.01f);
        Assert.Equal(Flip.Vertically, arrow.GetComponent<Sprite>()!.flip);
        list.SetAimIndex(-1);
        list.RefreshAllItems();
        Assert.False(arrow.ActiveSelf);
    }
}

[Collection(HostStatics.Name)]
public sealed class LineListEventTests
{
    [Fact]
    public void ClicksReportTheItemsDataIndexAndDragEndReportsZero()
    {
        using var ui = new UiHostFixture();
        var s = new ListScene(ui.Engine, cellWidth: 200);
        var list = s.Add<KelSuperScrollListWrapper>();
        list.Grid.arrangement = SuperScrollListWrapper.Arrangement.Vertical;
        list.Grid.cellWidth = 200;
        list.Grid.maxPerLine = 2;
        var clicks = new List<(string, int)>();
        list.SetClickCallback((go, i) => clicks.Add((go.Name, i)));
        list.SetSubClickCallback("Button", (go, i) => clicks.Add((go.Name, i)));
        list.SetDragEndCallback((go, i) => clicks.Add(("end", i)));
        list.SpawnNewList(s.Template, 5, 0);
        // Registered after the spawn: no item has it.
        list.SetSubClickCallback("Late", (go, i) => clicks.Add(("late", i)));

        // Five entries at two per line make lines of 0 and 1, 2 and 3, and 4 alone. The last
        // line's first item is therefore entry 4, and the second item of the first middle line is
        // entry 3.
        Transform last = list.LastLine!.members[0];
        s.Pointer.Tap(s.ScreenOfItem(last, 200));
        Transform second = list.FirstLine!.members[1];
        s.Pointer.Tap(s.ScreenOfItem(second, 200));
        Transform middle = list.MiddleLines[0].members[1];
        // This point hits the template's button. The callback gets the button object itself, with
        // the entry of the item around it.
        s.Pointer.Tap(s.Pointer.ScreenOf(middle.TransformPoint(new Vector3(30, -30, 0))));
        Vector2 from = s.ScreenOfItem(list.FirstLine.members[0], 200);
        s.Pointer.Drag(from, from + new Vector2(0, 60));

        Assert.Equal([(last.Name, 4), (second.Name, 1), ("Button", 3), ("end", 0)], clicks);
    }

    [Fact]
    public void DeleteDelegateSilencesItemsButNotSubClicks()
    {
        using var ui = new UiHostFixture();
        var s = new ListScene(ui.Engine);
        var list = s.Add<KelSuperScrollListWrapper>();
        var clicks = new List<string>();
        list.SetClickCallback((go, i) => clicks.Add("item " + i));
        list.SetSubClickCallback("Button", (go, i) => clicks.Add("button " + i));
        list.SpawnNewList(s.Template, 3, 0);
        // Drops the item click but keeps the sub click, so of the two taps on the same item just
        // the one on the button is reported.
        list.DeleteDelegate();
        Transform first = list.FirstLine!.members[0];
        s.Pointer.Tap(s.ScreenOfItem(first));
        s.Pointer.Tap(s.Pointer.ScreenOf(first.TransformPoint(new Vector3(30, -30, 0))));
        Assert.Equal(["button 0"], clicks);
    }

    [Fact]
    public void MissingViewTemplateOrSpawnIsLoggedNotThrown()
    {
        using var ui = new UiHostFixture();
        // This list has no scroll view around it. The calls must return normally, with errors
        // logged instead of thrown, and SpawnNewList stores the data size even though the template
        // is null.
        var loose = new SceneObject("Loose").AddComponent<KelSuperScrollListWrapper>();
        loose.Resize(10);
        loose.RefreshAllItems();
        loose.RefreshSpecifiedItem(3);
        loose.SetPositionByIndex(3, true);
        loose.SpawnNewList(null!, 5, 0);
        Assert.Equal(5, loose.DataSize);

        var s = new ListScene(ui.Engine, movement: Movement.Unrestricted);
        var list = s.Add<KelSuperScrollListWrapper>();
        list.SpawnNewList(s.Template, 10, 0);
        Assert.Equal(0, list.ItemSize);
        Assert.True(ui.Log.Lines.Count(l => l.Type == LogType.Error) >= 3);
    }

    [Fact]
    public void ListStopsUpdatingWhileAMovementSequencePlays()
    {
        using var ui = new UiHostFixture();
        var s = new ListScene(ui.Engine);
        var list = s.Add<KelSuperScrollListWrapper>();
        var bound = new BindingRecorder();
        list.SetRefreshCallback(bound.Bind);
        list.SpawnNewList(s.Template, 100, 0);
        // Added after the spawn, so the list is built normally and the sequence holds back later
        // updates only.
        var sequence = s.List.AddComponent<PlayingSequence>();
        int repositions = 0;
        list.onReposition = () => repositions++;
        bound.Calls.Clear();
        s.View.MoveRelative(new Vector3(0, 4000, 0));
        Assert.Empty(bound.Calls);
        Assert.Equal(0, repositions);
        sequence.IsSequencePlaying = false;
        // With the sequence over, a scroll of one unit brings the list up to date in one
        // reposition. The view has moved 4000 units, or 20 lines, so all six middle lines are
        // bound anew.
        s.View.MoveRelative(new Vector3(0, 1, 0));
        Assert.Equal(6, bound.Calls.Count);
        Assert.Equal(1, repositions);
    }

    sealed class PlayingSequence : Behaviour, IMovementSequence
    {
        public bool IsSequencePlaying { get; set; } = true;
    }
}

static class LineListTestsAccess
{
    public static (ListScene, KelSuperScrollListWrapper, BindingRecorder) Spawn(UiHostFixture ui, int dataSize, int perLine, float softness)
    {
        float cellWidth = perLine == 1 ? 400 : 400f / perLine;
        var scene = new ListScene(ui.Engine, cellWidth: cellWidth, softness: softness);
        var list = scene.Add<KelSuperScrollListWrapper>();
        list.Grid.arrangement = SuperScrollListWrapper.Arrangement.Vertical;
        list.Grid.cellWidth = cellWidth;
        list.Grid.maxPerLine = perLine;
        var bound = new BindingRecorder();
        list.SetRefreshCallback(bound.Bind);
        list.SpawnNewList(scene.Template, dataSize, 0);
        return (scene, list, bound);
    }
}

[Collection(HostStatics.Name)]
public sealed class PreplacedLineListTests
{
    static (ListScene scene, SuperScrollListWrapperSync list) Placed(UiHostFixture ui, int children)
    {
        var scene = new ListScene(ui.Engine);
        // The list object is off while the children and the wrapper are added, so the placed
        // objects are already there when it comes on again.
        scene.List.SetActive(false);
        for (int i = 0; i < children; i++)
        {
            SceneObject o = WidgetMath.AddChild(scene.List, scene.Template);
            o.Name = "Placed" + (char)('A' + i);
        }
        var list = scene.Add<SuperScrollListWrapperSync>();
        scene.List.SetActive(true);
        return (scene, list);
    }

    [Fact]
    public void TwoSpawnsReuseTheSameObjectsInTheSameOrder()
    {
        using var ui = new UiHostFixture();
        var (scene, list) = Placed(ui, 8);
        var bound = new BindingRecorder();
        list.SetRefreshCallback(bound.Bind);
        list.SpawnNewList(scene.Template, 100, 0);
        SceneObject[] first = [.. list.ItemList.Select(t => t.SceneObject)];
        Assert.Equal(8, first.Length);
        // The last child is popped first and takes suffix 0; the items are in name order.
        Assert.Equal("PlacedA7", first[0].Name);
        // The second spawn hands the same objects out in the same order. Each spawn adds its
        // suffix to the present name, so PlacedA7 becomes PlacedA77.
        list.SpawnNewList(scene.Template, 100, 0);
        Assert.Equal(first, list.ItemList.Select(t => t.SceneObject));
        Assert.Equal("PlacedA77", list.ItemList[0].Name);
        Assert.All(first, o => Assert.True(o.IsAlive));
        Assert.Equal(99, bound.Last[list.LastLine!.members[0].SceneObject]);
    }

    [Fact]
    public void TooFewPlacedObjectsAreLoggedAndGiveFewerLines()
    {
        using var ui = new UiHostFixture();
        var (scene, list) = Placed(ui, 3);
        list.SpawnNewList(scene.Template, 100, 0);
        // The list makes do with the placed objects instead of creating more: three lines and a
        // logged error. Clear then puts them back on the stack, switched off.
        Assert.Equal(3, list.ItemLineSize);
        Assert.Contains(ui.Log.Lines, l => l.Type == LogType.Error && l.Message.Contains("3 placed"));
        list.Clear();
        Assert.Equal(3, list.stack.Count);
        Assert.All(scene.List.Transform.Children, t => Assert.False(t.SceneObject.ActiveSelf));
    }
}
