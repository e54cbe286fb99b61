/*
 * Drives a list whose rows trade places when one is dropped on another's slot. The constructor
 * puts three rows at y 0, -100 and -200, adds the group and calls its Init after a frame; the
 * tests then press, move and release through the pointer. A row carries initIndex, its place at
 * Init, myIndex, its current slot, and otherIndex, the slot being previewed or -1. The group holds
 * the slot heights and childS, the rows in slot order.
 */
using System.Numerics;
using Kiln;
using Widgets;

namespace Host.Tests.Ui.Drags;

/// <summary>A drag-to-reorder list of three rows, driven through the synthetic pointer.</summary>
public sealed class ReorderListTests : IDisposable
{
    readonly UiHostFixture ui = new();
    readonly SyntheticPointer pointer;
    readonly UIDragItemGroupKel group;
    readonly UIDragItemKel[] rows = new UIDragItemKel[3];

    public ReorderListTests()
    {
        pointer = new SyntheticPointer(ui.Engine, ui.Camera);
        var g = new SceneObject("List");
        g.Transform.SetParent(ui.Root.Transform, false);
        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject($"row{i}");
            o.Transform.SetParent(g.Transform, false);
            o.Transform.LocalPosition = new Vector3(0, -100 * i, 0);
            o.AddComponent<QuadWidget>().SetDimensions(300, 80);
            o.AddComponent<BoxCollider>().size = new Vector3(300, 80, 0);
            rows[i] = o.AddComponent<UIDragItemKel>();
        }
        group = g.AddComponent<UIDragItemGroupKel>();
        ui.Frame();
        // Init takes the slots from where the rows stand, so they must be in place by now.
        group.Init(3);
    }

    public void Dispose() => ui.Dispose();

    /// <summary>Presses on a row, moves through the offsets (each in a few frames) and releases.</summary>
    void Drag(int row, params (float X, float Y)[] offsets)
    {
        // Offsets count from this start and not from the previous offset: -100 followed by -200
        // ends 200 below it.
        Vector2 start = pointer.ScreenOf(rows[row].Transform.Position);
        pointer.MoveTo(start);
        pointer.Press();
        Vector2 from = start;
        foreach ((float x, float y) in offsets)
        {
            Vector2 to = start + new Vector2(x, y);
            for (int i = 1; i <= 4; i++) pointer.MoveTo(Vector2.Lerp(from, to, i / 4f));
            from = to;
        }
        pointer.Release();
    }

    /// <summary>
    /// The highest y comes first, so the names read from top to bottom.
    /// </summary>
    string SlotOrder() => string.Join(" ", rows.OrderByDescending(r => r.Transform.LocalPosition.Y).Select(r => r.Name));

    /// <summary>
    /// The second column names the rows from top to bottom, the third gives the slots of row0, row1
    /// and row2. Rows trade places and do not shift: passing slot 1 on the way to slot 2 leaves
    /// row1 where it was. In the fifth case the drag ends at y = -400, beyond the last slot, and
    /// changes nothing. In the sixth the first drag gives row2 row1 row0, so the second one moves
    /// row2.
    /// </summary>
    public static TheoryData<string, string, string> Drags => new()
    {
        // slot:dy[,dy...] drags the row in that slot, one drag after another; screen y grows upwards
        { "0:-100", "row1 row0 row2", "1 0 2" },
        { "0:-100,-200", "row2 row1 row0", "2 1 0" },
        { "2:200", "row2 row1 row0", "2 1 0" },
        { "0:-100,0", "row0 row1 row2", "0 1 2" },
        { "1:-300", "row0 row1 row2", "0 1 2" },
        { "0:-200|0:-100", "row1 row2 row0", "2 0 1" },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Rows_swap_slots_where_they_are_released(string drags, string order, string slots)
    {
        foreach (string drag in drags.Split('|'))
        {
            string[] parts = drag.Split(':');
            // The slot is looked up again for each drag, since earlier drags move rows; initIndex
            // stays the same and so serves as the array index.
            int row = rows.Single(r => r.myIndex == int.Parse(parts[0])).initIndex;
            Drag(row, [.. parts[1].Split(',').Select(dy => (0f, float.Parse(dy)))]);
        }
        Assert.Equal(order, SlotOrder());
        Assert.Equal(slots, string.Join(" ", rows.Select(r => r.myIndex)));
        Assert.Equal("0 1 2", string.Join(" ", rows.Select(r => r.initIndex)));
        Assert.All(rows, r => Assert.Equal(-100 * r.myIndex, r.Transform.LocalPosition.Y, 3));
        Assert.All(rows, r => Assert.Equal(-1, r.otherIndex));
        // Turns the row-to-slot list around: 2 0 1 sorts into row1, row2, row0, the order childS
        // must have.
        Assert.Equal(slots.Split(' ').Select(int.Parse).Select((slot, i) => (slot, i)).OrderBy(p => p.slot).Select(p => rows[p.i]), group.childS);
    }

    [Fact]
    public void A_row_over_another_slot_previews_the_swap_and_a_side_drag_cancels_it()
    {
        Vector2 start = pointer.ScreenOf(rows[0].Transform.Position);
        pointer.MoveTo(start);
        pointer.Press();
        for (int i = 1; i <= 4; i++) pointer.MoveTo(start + new Vector2(0, -25 * i));
        Assert.True(rows[0].draging);
        Assert.Equal(1, rows[0].otherIndex);
        Assert.Equal(0f, rows[1].Transform.LocalPosition.Y, 3);
        // The last step is 250 to the side, past the x limit of 200, which drops the preview and
        // sends row1 back to its slot.
        for (int i = 1; i <= 5; i++) pointer.MoveTo(start + new Vector2(50 * i, -100));
        Assert.Equal(-1, rows[0].otherIndex);
        Assert.Equal(-100f, rows[1].Transform.LocalPosition.Y, 3);
        pointer.Release();
        Assert.Equal("0 1 2", string.Join(" ", rows.Select(r => r.myIndex)));
        Assert.Equal(new Vector3(0, 0, 0), rows[0].Transform.LocalPosition);
    }

    [Fact]
    public void The_slots_come_from_the_rows_at_init_and_a_count_past_the_rows_is_cut()
    {
        // Half the pitch of 100. A position belongs to a slot within 50 of it: -240 is 40 from
        // -200 and gives 2, while -260 is 60 away and gives -1.
        Assert.Equal(50f, group.yHeight);
        Assert.Equal([0f, -100f, -200f], group.yPosArray);
        Assert.Equal([0, 1, 2, -1, -1], new[] { 10f, -90f, -240f, -260f, 60f }.Select(group.GetCurPos));
        group.Init(7);
        Assert.Equal(3, group.yPosArray.Length);
        Assert.Equal(new Vector2(-200, 200), rows[2].xLimit);
    }

    /// <summary>
    /// One row leaves no distance to measure, so yHeight is 0. Before Init the row has no slot and
    /// stays at -60, where it was dropped; Init(1) then takes -60 as its slot, and the next drag
    /// returns there.
    /// </summary>
    [Fact]
    public void A_single_row_list_has_no_pitch_and_drags_like_any_item()
    {
        var g = new SceneObject("One");
        g.Transform.SetParent(ui.Root.Transform, false);
        // Keeps this list clear of the fixture's rows, which span x -150 to 150, so the pointer
        // does not hit them.
        g.Transform.LocalPosition = new Vector3(600, 0, 0);
        var o = new SceneObject("only");
        o.Transform.SetParent(g.Transform, false);
        o.AddComponent<QuadWidget>().SetDimensions(300, 80);
        o.AddComponent<BoxCollider>().size = new Vector3(300, 80, 0);
        UIDragItemKel row = o.AddComponent<UIDragItemKel>();
        UIDragItemGroupKel one = g.AddComponent<UIDragItemGroupKel>();
        ui.Frame();
        Assert.Equal(0f, one.yHeight);
        Vector2 at = pointer.ScreenOf(row.Transform.Position);
        pointer.Drag(at, at + new Vector2(0, -60));
        Assert.Equal(-1, row.myIndex);
        Assert.Equal(-60f, row.Transform.LocalPosition.Y, 2);
        one.Init(1);
        pointer.Drag(pointer.ScreenOf(row.Transform.Position), at + new Vector2(0, -200));
        Assert.Equal(0, row.myIndex);
        Assert.Equal(0f, row.Transform.LocalPosition.X);
        Assert.Equal(-60f, row.Transform.LocalPosition.Y, 2);
    }
}
