/*
 * Tests scrolling lists that show many entries of varying height on a few reused items. Spawn
 * builds a ListScene with a list of the wanted type and records the binds in a BindingRecorder;
 * the tests then move, flick, jump or resize and compare the items with the running sums of the
 * heights. Heights are negative because entries run down the Y axis, and unused items are parked
 * at X -10000. ListLifetimeTests checks with the same scene and recorder that a destroyed list
 * gets no further calls from its panel.
 */
using System.Numerics;
using Host.Tests.Core;
using Kel;
using Kiln;
using Widgets;

namespace Host.Tests.Ui;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters for tests
/// that share static state.
/// </summary>
[Collection(HostStatics.Name)]
public sealed class TableListTests
{
    /// <summary>
    /// Both callbacks are set before SpawnNewList, because spawning already asks for heights and
    /// binds the first entries.
    /// </summary>
    static (ListScene scene, T list, BindingRecorder bound) Spawn<T>(UiHostFixture ui, int dataSize, Func<int, int> height, int lines = 8)
        where T : SuperTableListWrapper, new()
    {
        var scene = new ListScene(ui.Engine);
        var list = scene.Add<T>();
        list.itemLineSize = lines;
        var bound = new BindingRecorder();
        list.SetRefreshCallback((go, i) =>
        {
            bound.Bind(go, i);
            // The widget needs a positive size, here at least 2, while the list itself is given
            // the signed height by the callback below.
            go.GetComponent<QuadWidget>()!.height = Math.Max(2, Math.Abs(height(i)));
        });
        list.SetRefreshCalCallback((go, i) => height(i));
        list.SpawnNewList(scene.Template, dataSize, 0);
        return (scene, list, bound);
    }

    /// <summary>
    /// Parking moves an item sideways and may leave it active, so being active is not enough: it
    /// must also stand at X 0.
    /// </summary>
    static bool Shown(Transform t) => t.SceneObject.ActiveSelf && t.LocalPosition.X == 0;

    /// <summary>
    /// Every item in place shows an entry in range at the running height above it, no entry twice,
    /// and every entry that overlaps the clip window is in place.
    /// </summary>
    static void AssertShowsTheView(ListScene scene, SuperTableListWrapper list, BindingRecorder bound, Func<int, int> height, string context)
    {
        int size = Math.Max(list.DataSize, 0);
        // top[i] is the sum of the heights above entry i: -120 and -80 give 0, -120, -200. The
        // sums are kept as long, so they stay exact where the list's float positions do not.
        var top = new long[size + 1];
        for (int i = 0; i < size; i++) top[i + 1] = top[i] + height(i);
        var shown = new HashSet<int>();
        foreach (Transform item in list.Items)
        {
            if (!Shown(item)) continue;
            Assert.True(bound.Last.TryGetValue(item.SceneObject, out int d), $"{context}: {item.Name} is in place but was never bound");
            Assert.True(d >= 0 && d < size, $"{context}: {item.Name} shows {d} of {size}");
            Assert.True(shown.Add(d), $"{context}: entry {d} is shown twice");
            // The tolerance grows with depth because floats get coarser: near -18,000,000
            // neighbouring floats are 2 apart, and the allowance there is about 19.
            float tolerance = 1 + MathF.Abs(top[d]) * 1e-6f;
            Assert.True(MathF.Abs(item.LocalPosition.Y - top[d]) <= tolerance, $"{context}: {item.Name} shows {d} at {item.LocalPosition.Y}, expected {top[d]}");
        }
        Vector4 window = scene.WindowInList();
        for (int d = 0; d < size; d++)
        {
            float from = top[d], to = top[d + 1];
            // Y is the lower edge of the window and W the upper one, and from lies above to. The
            // margin of 1 leaves out entries that barely touch an edge, where rounding could
            // decide either way.
            bool overlaps = from > window.Y + 1 && to < window.W - 1;
            if (overlaps) Assert.True(shown.Contains(d), $"{context}: entry {d} ({from}..{to}) overlaps {window} but is not in place");
        }
    }

    [Fact]
    public void EntriesSitAtTheRunningSumOfTheHeightsAbove()
    {
        using var ui = new UiHostFixture();
        int[] heights = [-120, -80];
        var (_, list, bound) = Spawn<SuperTableListWrapper>(ui, 2, i => heights[i]);
        Assert.Equal([0, 1], bound.Calls);
        Assert.Equal(0f, list.FirstLine!.members[0].LocalPosition.Y);
        // Two entries take the first and the last line. Entry 1 starts at -120, the height of
        // entry 0 alone; its own -80 plays no part.
        Assert.Equal(-120f, list.LastLine!.members[0].LocalPosition.Y);
        Assert.All(list.MiddleLines, l => Assert.Equal(-10000f, l.members[0].LocalPosition.X));
    }

    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(1, new[] { 0 })]
    public void FewEntriesParkTheRest(int dataSize, int[] calls)
    {
        using var ui = new UiHostFixture();
        var (_, list, bound) = Spawn<SuperTableListWrapper>(ui, dataSize, _ => -100);
        Assert.Equal(calls, bound.Calls);
        Assert.Equal(dataSize, list.Items.Count(Shown));
        // A single entry goes to the first line, so the last one is parked here as well as for an
        // empty list.
        Assert.Equal(-10000f, list.LastLine!.members[0].LocalPosition.X);
    }

    [Fact]
    public void WindowStartsAtTheEntryThatCrossesTheTopEdge()
    {
        using var ui = new UiHostFixture();
        var (scene, list, _) = Spawn<SuperTableListWrapper>(ui, 100, _ => -100);
        scene.View.MoveRelative(new Vector3(0, 250, 0));
        // 250 down, the top edge cuts entry 2, which covers 200 to 300.
        Assert.Equal(2, list.WindowStart);
        scene.View.MoveRelative(new Vector3(0, -250, 0));
        // Back at the top the window starts at 1, not 0, as entry 0 sits on the first line.
        Assert.Equal(1, list.WindowStart);
    }

    [Fact]
    public void TenEntriesOnFiveLinesMoveOneMiddleItemAtATime()
    {
        using var ui = new UiHostFixture();
        var (scene, list, bound) = Spawn<SuperTableListWrapper>(ui, 10, _ => -200, lines: 5);
        // Of the five lines one is the first and one the last, which leaves three to travel
        // through the middle.
        Assert.Equal(3, list.MiddleLinesInUse);
        Transform last = list.LastLine!.members[0];
        for (int step = 0; step < 8; step++)
        {
            bound.Calls.Clear();
            scene.View.MoveRelative(new Vector3(0, 200, 0));
            // Each step is exactly one entry high, so at most one item may be bound again, and the
            // last line must keep entry 9 throughout.
            Assert.True(bound.Calls.Count <= 1);
            Assert.Equal(9, bound.Last[last.SceneObject]);
        }
    }

    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    public void FlickThroughVariableHeightsKeepsEveryEntryInPlace(int seed)
    {
        using var ui = new UiHostFixture();
        // Multiplying and wrapping to 32 bits scatters the heights between -60 and -299, yet an
        // index has the same height each time, as the check needs.
        int Height(int i) => -(60 + (int)((uint)(i * 2654435761u) % 240));
        var (scene, list, bound) = Spawn<SuperScrollListTableWrapper>(ui, 100_000, Height, lines: 12);
        var random = new Random(seed);
        int frame = 0;
        void Check() => AssertShowsTheView(scene, list, bound, Height, $"seed {seed} frame {++frame}");
        Check();
        Vector2 centre = scene.Pointer.ScreenOf(scene.Panel.Transform.Position);
        for (int round = 0; round < 10; round++)
        {
            // About a third of the rounds jump and some of the others resize, now and then to
            // fewer than 6 entries. Next(0) returns 0, so a jump in an emptied list asks for entry
            // 0.
            if (random.Next(3) == 0) list.SetPositionByIndex(random.Next(list.DataSize), random.Next(2) == 0);
            else if (random.Next(3) == 0) list.Resize(random.Next(4) == 0 ? random.Next(6) : random.Next(100_000));
            Check();
            float dy = (random.Next(2) == 0 ? 1 : -1) * random.Next(100, 400);
            // Starting half the stroke before the centre keeps the flick centred on the panel; the
            // steps after it check the list once the flick is over.
            scene.Flick(centre - new Vector2(0, dy / 2), new Vector2(0, dy), 3, Check);
            for (int i = 0; i < 10; i++)
            {
                scene.Pointer.Step();
                Check();
            }
        }
    }

    [Fact]
    public void TableWrapperOpensAtTheEndAndJumpsByRunningHeight()
    {
        using var ui = new UiHostFixture();
        var (scene, list, _) = Spawn<SuperScrollListTableWrapper>(ui, 50, _ => -100);
        Assert.Equal(1f, scene.View.GetDragAmount().Y, 0.01f);
        list.SetPositionByIndex(10, false);
        // Ten entries of 100 lie above entry 10, so the clip offset is -1000.
        Assert.Equal(-1000f, scene.Panel.clipOffset.Y, 0.01f);
        // The result is 1 for an entry in view, 3 for one above the view and 2 for one below; the
        // empty list further down gives 0.
        Assert.Equal(1, list.CheckIndexGameObjectContains(12));
        Assert.Equal(3, list.CheckIndexGameObjectContains(2));
        Assert.Equal(2, list.CheckIndexGameObjectContains(30));
        list.SetPositionByIndex(20, true);
        // With true the jump is animated, so it gets 240 steps to arrive and a wider tolerance.
        scene.Pointer.Step(240);
        Assert.Equal(-2000f, scene.Panel.clipOffset.Y, 0.5f);

        var (empty, emptyList, _) = Spawn<SuperScrollListTableWrapper>(ui, 0, _ => -100);
        Vector2 offset = empty.Panel.clipOffset;
        // With no entries both calls must leave the clip offset as it was.
        emptyList.SetPositionByIndex(3, false);
        emptyList.SetIndexProgress(0);
        Assert.Equal(offset, empty.Panel.clipOffset);
        Assert.Equal(0, emptyList.CheckIndexGameObjectContains(3));
    }

    [Fact]
    public void MissingHeightCallbackIsLoggedAndOnlyTheFirstLineIsLaidOut()
    {
        using var ui = new UiHostFixture();
        var scene = new ListScene(ui.Engine);
        var list = scene.Add<SuperTableListWrapper>();
        list.itemLineSize = 6;
        // No height callback is set, so the list cannot place anything after the first line.
        list.SpawnNewList(scene.Template, 20, 0);
        Assert.Equal(1, list.Items.Count(Shown));
        Assert.Contains(ui.Log.Lines, l => l.Type == LogType.Error && l.Message.Contains("height"));
    }

}

[Collection(HostStatics.Name)]
public sealed class ListLifetimeTests
{
    public static TheoryData<string> Kinds => new() { "line", "table", "ring" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ADestroyedListIsNotCalledByItsPanelAgain(string kind)
    {
        using var ui = new UiHostFixture();
        var scene = new ListScene(ui.Engine);
        var bound = new BindingRecorder();
        Component list;
        switch (kind)
        {
            case "line":
                var line = scene.Add<KelSuperScrollListWrapper>();
                line.SetRefreshCallback(bound.Bind);
                line.SpawnNewList(scene.Template, 1000, 0);
                list = line;
                break;
            case "table":
                var table = scene.Add<SuperTableListWrapper>();
                table.itemLineSize = 8;
                table.SetRefreshCalCallback((go, i) => -200);
                table.SetRefreshCallback(bound.Bind);
                table.SpawnNewList(scene.Template, 1000, 0);
                list = table;
                break;
            // This branch serves "ring". A name added to Kinds needs a case of its own, or it
            // would test the ring list again.
            default:
                var ring = scene.Add<SuperScrollTableWrapper>();
                ring.SetRefreshCallback(bound.Bind);
                ring.SpawnNewList(RingTemplate.Make(scene), 1000, 0);
                list = ring;
                break;
        }
        scene.View.MoveRelative(new Vector3(0, 2000, 0));
        Assert.NotEmpty(bound.Calls);
        EngineObject.DestroyImmediate(list);
        // Earlier binds are cleared so that a single call caused by the next move fails the test.
        // DestroyImmediate acts at once, so no frame is needed first.
        bound.Calls.Clear();
        scene.View.MoveRelative(new Vector3(0, 2000, 0));
        Assert.Empty(bound.Calls);
    }
}
