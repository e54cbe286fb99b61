/*
 * Tests a list that shows thousands of entries with eight recycled items. WrapFixture builds the
 * items under a scroll view, and its callback records which entry each item was last bound to.
 * Tests move the view directly or by pointer, then call AssertConsistent to compare bindings,
 * positions and active states with what the window should show. Items are 100 high and the window
 * 300, so the expected numbers follow from the scroll offset y.
 */
using System.Numerics;
using Kiln;
using Widgets;

namespace Widgets.Tests;

public class WrapContentTests
{
    /// <summary>8 items of 100 recycled over <paramref name="entries"/> entries in the 300-high view; entry 0 fills the top of the window.</summary>
    sealed class WrapFixture : IDisposable
    {
        public ScrollFixture S { get; } = new(count: 0);
        public WrapContentBase Wrap { get; }
        public List<SceneObject> Items { get; } = [];
        public Dictionary<SceneObject, int> Bound { get; } = [];
        public int Binds;

        public WrapFixture(int entries, int items = 8)
        {
            S.Content.Transform.LocalPosition = new Vector3(0, 100, 0);
            // For eight items, i * 5 % 8 gives the slots 0, 5, 2, 7, 4, 1, 6, 3, each once. An
            // item count divisible by 5 would stack several items in one slot.
            for (int i = 0; i < items; i++)
            {
                var o = new SceneObject($"Row {i}");
                o.Transform.SetParent(S.Content.Transform, false);
                // Scrambled start positions: the sort must order them.
                o.Transform.LocalPosition = new Vector3(0, -((i * 5) % items) * 100, 0);
                o.AddComponent<QuadWidget>().SetDimensions(400, 100);
                o.AddComponent<BoxCollider>().size = new Vector3(400, 100, 0);
                o.AddComponent<DragScrollView>();
                Items.Add(o);
            }
            Wrap = S.Content.AddComponent<WrapContentBase>();
            Wrap.minIndex = 0;
            Wrap.maxIndex = entries - 1;
            // Binds counts every call, while Bound keeps just the latest entry for each item, so
            // repeated binding shows up in the count alone.
            Wrap.onInitializeItem = (go, wrapIndex, realIndex) =>
            {
                Binds++;
                Bound[go] = realIndex;
            };
            // Index limits and callback are set before this frame, because tests read the first
            // bindings as soon as the constructor returns.
            S.Ui.Frame();
        }

        public void Scroll(float dy) => S.View.MoveRelative(new Vector3(0, dy, 0));

        /// <summary>Every entry that overlaps the window is shown by exactly one active item bound to it; bindings match positions.</summary>
        public void AssertConsistent(int entries)
        {
            float y = S.Y;
            var shown = new Dictionary<int, SceneObject>();
            foreach (SceneObject item in Items)
            {
                // Entry k is centred at -100k, so the position alone tells which entry an item
                // should carry.
                int fromPosition = (int)Math.Round(-item.Transform.LocalPosition.Y / 100);
                Assert.True(Bound.TryGetValue(item, out int bound), $"{item.Name} was never bound");
                Assert.Equal(fromPosition, bound);
                Assert.InRange(bound, 0, entries - 1);
                // A culled item must still have a binding that matches its position, but it does
                // not count as showing its entry.
                if (!item.ActiveSelf) continue;
                Assert.False(shown.ContainsKey(bound), $"entry {bound} is bound to two active items at y {y}");
                shown[bound] = item;
            }
            // In content space the window spans -250 - y .. 50 - y; entry k spans -100k - 50 .. -100k + 50.
            int first = Math.Max(0, (int)MathF.Floor(y / 100f) - 2), last = Math.Min(entries - 1, first + 8);
            // The range is wider than the window needs and clipped to the list, so each entry that
            // can overlap is checked. At y = 350 the overlapping entries are 3 to 6.
            for (int k = first; k <= last; k++)
            {
                bool overlaps = -100f * k + 50f > -250f - y && -100f * k - 50f < 50f - y;
                if (overlaps) Assert.True(shown.ContainsKey(k), $"entry {k} is missing at y {y}");
            }
        }

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void TheFirstPassSortsTheItemsAndBindsEachOnceFromEntryZero()
    {
        using var f = new WrapFixture(entries: 100);
        // Bound has one value per item, so the sorted values 0 to 7 mean that no entry was skipped
        // or given out twice.
        Assert.Equal(Enumerable.Range(0, 8), f.Bound.Values.Order());
        Assert.Equal(Enumerable.Range(0, 8).Select(i => -i * 100f), f.Wrap.children.Select(t => t.LocalPosition.Y));
        f.AssertConsistent(100);
    }

    [Fact]
    public void RecyclingWhileTheClipOffsetMovesNeverBindsAnEntryTwiceNorLeavesOneOut()
    {
        const int entries = 10_000;
        using var f = new WrapFixture(entries);
        // The fixed seed repeats the same moves on each run, so a failure can be reproduced.
        var random = new Random(1234);
        // At this offset the last three entries exactly fill the window.
        float maxY = (entries - 3) * 100f;
        for (int step = 0; step < 2000; step++)
        {
            // Mostly drag-sized moves, now and then a jump of many pages either way.
            float dy = step % 97 == 0 ? random.Next(-40_000, 40_000) : random.Next(-260, 300);
            // Clamping the target rather than the step keeps even the big jumps inside the list.
            float target = Math.Clamp(f.S.Y + dy, 0f, maxY);
            f.Scroll(target - f.S.Y);
            f.AssertConsistent(entries);
        }
        // Then the whole list from the top to the end in drag steps.
        f.Scroll(-f.S.Y);
        // Steps of 37 do not divide the item height of 100, so wraps are met at many different
        // offsets.
        for (float y = 0; y < maxY; y += 37f)
        {
            f.Scroll(37f);
            f.AssertConsistent(entries);
        }
    }

    /// <summary>
    /// With items 100 apart, a move of 100 wraps one and a move of 300 wraps three. A move of 5000
    /// is longer than the 800 that all items span, so all eight rebind.
    /// </summary>
    [Theory]
    [InlineData(30f, 0)]
    [InlineData(100f, 1)]
    [InlineData(300f, 3)]
    [InlineData(5000f, 8)]
    public void AMoveRebindsOnlyTheItemsThatWrapped(float dy, int expectedBinds)
    {
        using var f = new WrapFixture(entries: 1000);
        f.Scroll(350f);
        // Clears the binds made by the first pass and by the move to 350, leaving those of the
        // measured move.
        f.Binds = 0;
        f.Scroll(dy);
        Assert.Equal(expectedBinds, f.Binds);
        f.AssertConsistent(1000);
    }

    [Fact]
    public void TheRestrictionIsOnlyOnWhereTheListEnds()
    {
        using var f = new WrapFixture(entries: 20);
        Assert.True(f.S.View.restrictWithinPanel, "at entry 0 an item cannot wrap above the start");
        f.Scroll(800f);
        Assert.False(f.S.View.restrictWithinPanel);
        // Takes y to 2300, beyond the 1700 at which the last entry rests, so the end of the list
        // has certainly been reached.
        f.Scroll(2000f - 800f + 300f);
        Assert.True(f.S.View.restrictWithinPanel);
        f.AssertConsistent(20);
    }

    [Fact]
    public void PointerFlicksKeepEveryShownEntryBoundOnceOnEveryFrameOfTheGlide()
    {
        using var f = new WrapFixture(entries: 10_000);
        for (int flick = 0; flick < 6; flick++)
        {
            // Two flicks down are followed by one up, so recycling is exercised in both
            // directions.
            bool down = flick % 3 != 2;
            f.S.Pointer.MoveTo(new Vector2(640, down ? 230 : 490));
            f.S.Pointer.Press();
            for (int i = 1; i <= 4; i++)
            {
                f.S.Pointer.MoveTo(new Vector2(640, down ? 230 + 60 * i : 490 - 60 * i));
                f.AssertConsistent(10_000);
            }
            f.S.Pointer.Release();
            for (int frame = 0; frame < 90; frame++)
            {
                f.S.Ui.Frame();
                f.AssertConsistent(10_000);
            }
        }
        // The drags alone add up to 4 x 240 - 2 x 240 = 480 pixels, so passing 1000 takes the
        // glide after release as well.
        Assert.True(f.S.Y > 1000f, $"four flicks down should have passed entry 10, y {f.S.Y}");
    }

    [Fact]
    public void AFlickToTheEndOfTheListSpringsBackToShowTheLastEntryAtTheBottom()
    {
        using var f = new WrapFixture(entries: 20);
        for (int flick = 0; flick < 4; flick++)
        {
            f.S.Pointer.Drag(new Vector2(640, 250), new Vector2(640, 500), steps: 5);
            f.S.SettleTrackingMaxY();
        }
        // Entry 19 ends at content y -1950, the window's bottom is at -250 - y.
        Assert.Equal(1700f, f.S.Y, 1);
        f.AssertConsistent(20);
        // And a pull past the start springs back to entry 0 at the top.
        f.Scroll(-f.S.Y);
        // Drags the pointer 100 pixels the other way while already at entry 0, which pulls the
        // content past its start.
        f.S.Pointer.Drag(new Vector2(640, 400), new Vector2(640, 300), steps: 4);
        f.S.SettleTrackingMaxY();
        Assert.Equal(0f, f.S.Y, 1);
        f.AssertConsistent(20);
    }

    [Fact]
    public void ItemsOutsideTheWindowAreCulledAwayFromTheEnds()
    {
        using var f = new WrapFixture(entries: 100);
        // At the start every item stays active: the view measures the list's end from them.
        Assert.Equal(8, f.Items.Count(i => i.ActiveSelf));
        f.Scroll(1000f);
        // Window on entries 10..12; one item beyond each side stays active.
        Assert.Equal(5, f.Items.Count(i => i.ActiveSelf));
        f.AssertConsistent(100);
        // At y = 1120 the window touches four entries, 11 to 14, so items culled a moment ago must
        // be active again where needed.
        f.Scroll(120f);
        f.AssertConsistent(100);
    }

    [Fact]
    public void ResetPositionRebindsFromTheStart()
    {
        using var f = new WrapFixture(entries: 1000);
        f.Scroll(12_345f);
        // No frame is stepped afterwards: the reset itself must return the view to the top and
        // bind entries 0 to 7 again.
        f.Wrap.ResetPosition();
        Assert.Equal(0f, f.S.Y, 2);
        Assert.Equal(Enumerable.Range(0, 8), f.Bound.Values.Order());
        f.AssertConsistent(1000);
    }
}
