/*
 * Tests a chat list that lays out messages upward from the newest, index 0, and reuses a few scene
 * objects for a long history. ChatScene builds the panel, scroll view, sample and content, then
 * supplies the fill callback, which notes each request and sets the item's height, and the pull
 * callback, which counts requests for older messages. Tests scroll the view or add messages, then
 * compare the records, which hold the laid-out extents, with the items that are live. The fixture
 * inside ChatScene is disposed by each test that builds one.
 */
using System.Numerics;
using Host.Tests.Core;
using Kel;
using Kiln;
using Widgets;

namespace Host.Tests.Ui.Chat;

/// <summary>The recycling chat list under a vertical scroll view whose 400-high window has the content's y = 0 at its bottom.</summary>
[Collection(HostStatics.Name)]
public sealed class ChatContentTests
{
    const int ViewHeight = 400;

    sealed class ChatScene
    {
        public readonly UiHostFixture Ui = new();
        public readonly KelScrollView View;
        public readonly Panel Panel;
        public readonly KelChatContent Content;
        public readonly List<(SceneObject Item, int Index)> Filled = [];
        public int Pulls;
        /// <summary>
        /// Read at each fill, so a test can change it after construction and affect only the
        /// messages filled from then on.
        /// </summary>
        public Func<int, int> HeightOf = _ => 40;

        public ChatScene(int count, int initCount = 9)
        {
            var viewObject = new SceneObject("Chat View");
            viewObject.Transform.SetParent(Ui.Root.Transform, false);
            Panel = viewObject.AddComponent<Panel>();
            Panel.clipping = Clipping.SoftClip;
            Panel.baseClipRegion = new Vector4(0, 0, 300, ViewHeight);
            View = viewObject.AddComponent<KelScrollView>();
            View.movement = Movement.Vertical;

            var sample = new SceneObject("Message");
            sample.Transform.SetParent(Ui.Root.Transform, false);
            var w = sample.AddComponent<QuadWidget>();
            w.pivot = Pivot.Top;
            w.SetDimensions(300, 40);
            // The sample is only a template, so it is kept inactive and not shown as a message.
            sample.SetActive(false);

            var content = new SceneObject("Content");
            // The content stays inactive until Sample is set; on an active object the component
            // would wake at once and log the missing sample.
            content.SetActive(false);
            content.Transform.SetParent(viewObject.Transform, false);
            // The clip region is centred on the view, so its bottom edge lies at -200, and content
            // y = 0 is placed there.
            content.Transform.LocalPosition = new Vector3(0, -ViewHeight / 2, 0);
            Content = content.AddComponent<KelChatContent>();
            Content.Sample = sample;
            content.SetActive(true);
            Content.InitContent(initCount, (item, index) =>
            {
                Filled.Add((item, index));
                item.GetComponent<Widget>()!.height = HeightOf(index);
            }, () => Pulls++);
            // InitContent has to come first, because laying out the messages calls the fill
            // callback it registers.
            if (count > 0) Content.ResetContent(count, true);
        }

        /// <summary>
        /// Takes a snapshot of the active children only, so items that are switched off do not
        /// count as shown.
        /// </summary>
        public SceneObject[] Live => Enumerable.Range(0, Content.Transform.ChildCount).Select(i => Content.Transform.GetChild(i).SceneObject).Where(o => o.ActiveSelf).ToArray();

        public int IndexOf(SceneObject item) => item.GetComponent<ChatItem>()!.index;

        /// <summary>Moves the window up the history (towards older messages) by <paramref name="d"/>.</summary>
        public void ScrollUp(float d) => View.MoveRelative(new Vector3(0, -d, 0));
    }

    [Fact]
    public void TheFirstLayOutStacksRecordsUpwardWithThePaddingBetween()
    {
        using var s0 = new LogCapture();
        var s = new ChatScene(20);
        using UiHostFixture ui = s.Ui;

        // A record spans the message height plus padding: 40 + 5 for the first and 40 + 10 for
        // those above it, hence 45, 95 and 145. The item's pivot is at its top, so it is placed at
        // maxY.
        Assert.Equal((0f, 45f), (s.Content.Records[0].minY, s.Content.Records[0].maxY));
        Assert.Equal((45f, 95f), (s.Content.Records[1].minY, s.Content.Records[1].maxY));
        Assert.Equal((95f, 145f), (s.Content.Records[2].minY, s.Content.Records[2].maxY));
        // Only the nine initial items are laid out, although there are 20 messages; further
        // records are made while scrolling.
        Assert.Equal(9, s.Content.Records.Count);
        Assert.Equal(9, s.Content.SceneObject.Transform.ChildCount);
        foreach (SceneObject item in s.Live)
            Assert.Equal(s.Content.Records[s.IndexOf(item)].maxY, item.Transform.LocalPosition.Y);
        Assert.DoesNotContain(s0.Lines, l => l.Type == LogType.Error);
    }

    [Fact]
    public void FewerMessagesThanItemsAreAllThatTheScriptsAreAskedFor()
    {
        var s = new ChatScene(3);
        using UiHostFixture ui = s.Ui;
        Assert.Equal([0, 1, 2], s.Filled.Select(f => f.Index));
        Assert.Equal(3, s.Content.Records.Count);
    }

    [Fact]
    public void ANewMessageGoesBelowTheNewestAndShiftsEveryIndexUp()
    {
        var s = new ChatScene(3);
        using UiHostFixture ui = s.Ui;
        s.HeightOf = _ => 30;
        s.Content.AddItem(0);

        Assert.Equal(4, s.Content.ItemCount);
        // The new message takes 30 + 10 below zero. Existing extents stay as they were, and only
        // their indices move up by one.
        Assert.Equal((-40f, 0f), (s.Content.Records[0].minY, s.Content.Records[0].maxY));
        Assert.Equal([0, 1, 2, 3], s.Content.Records.Select(r => r.index));
        Assert.Equal((0f, 45f), (s.Content.Records[1].minY, s.Content.Records[1].maxY));
        // The new item goes to the end of the shown list, so this order is not sorted by index.
        Assert.Equal([1, 2, 3, 0], s.Content.ShownIndices);
        SceneObject newest = s.Live.Single(o => s.IndexOf(o) == 0);
        Assert.Equal(0f, newest.Transform.LocalPosition.Y);
    }

    [Theory]
    [InlineData(81, 1)]
    [InlineData(80, 0)]
    public void ADragEndingMoreThanEightyBeyondTheTopAsksForOlderMessages(float beyond, int pulls)
    {
        var s = new ChatScene(5);
        using UiHostFixture ui = s.Ui;
        float top = WidgetMath.CalculateRelativeWidgetBounds(s.Content.Transform).Max.Y;
        // The window's top in content coordinates is clipOffset.Y + 400, so this puts it exactly
        // the given distance beyond the highest message. With the top at 245 and 81 beyond, the
        // offset is -74 and the window's top 326. A distance of exactly 80 does not ask.
        s.Panel.clipOffset = new Vector2(0, top - ViewHeight + beyond);
        s.View.onDragFinished!();
        Assert.Equal(pulls, s.Pulls);
    }

    [Fact]
    public void TenThousandMessagesScrollWithNineItemsAndAppendingWhileScrolledUpKeepsTheView()
    {
        var s = new ChatScene(10_000);
        using UiHostFixture ui = s.Ui;
        // The first nine messages were already filled at height 40; later ones are 40, 60 or 80
        // high, depending on the index modulo 3.
        s.HeightOf = i => 40 + i % 3 * 20;
        ui.Frames(60);

        // Up the history in steps shorter than the window: records are made one by one, above the highest.
        for (int step = 0; step < 200; step++)
        {
            s.ScrollUp(150);
            Assert.True(s.Content.SceneObject.Transform.ChildCount <= 9);
            SceneObject[] live = s.Live;
            Assert.NotEmpty(live);
            // Two live items with the same index would mean that one message is shown twice after
            // recycling.
            Assert.Equal(live.Length, live.Select(s.IndexOf).Distinct().Count());
            foreach (SceneObject item in live)
                Assert.Equal(s.Content.Records[s.IndexOf(item)].maxY, item.Transform.LocalPosition.Y);
        }
        IReadOnlyList<KelChatContent.Item> records = s.Content.Records;
        for (int i = 1; i < records.Count; i++)
        {
            Assert.Equal(i, records[i].index);
            // Neighbouring records must share an edge, with no gap or overlap, or items would jump
            // when they are placed again.
            Assert.Equal(records[i - 1].maxY, records[i].minY);
        }
        Assert.True(records.Count > 100);

        // A message arrives while the reader is far up: every message shown stays where it is on screen.
        Vector3 viewAt = s.View.Transform.LocalPosition;
        // Keyed by the index before the append. The new message pushes each index up by one, so a
        // message is looked up afterwards under its index minus one.
        var before = s.Live.ToDictionary(o => s.IndexOf(o), o => o.Transform.Position);
        s.Content.AddItem(0);
        ui.Frames(30);
        Assert.Equal(viewAt, s.View.Transform.LocalPosition);
        Assert.Equal(10_001, s.Content.ItemCount);
        foreach (SceneObject item in s.Live)
            if (before.TryGetValue(s.IndexOf(item) - 1, out Vector3 at)) Assert.Equal(at, item.Transform.Position);
        // Guards the loop above, which would pass without comparing anything if no message were
        // still shown.
        Assert.Contains(s.Live, o => before.ContainsKey(s.IndexOf(o) - 1));
        Assert.Equal(0, s.Pulls);
    }

    [Fact]
    public void AtTheNewestAMessageSpringsTheViewToIt()
    {
        var s = new ChatScene(30);
        using UiHostFixture ui = s.Ui;
        ui.Frames(60);
        s.HeightOf = _ => 60;
        s.Content.AddItem(0);
        s.Content.AddItem(0);
        ui.Frames(120);
        SpringPanel spring = s.View.SceneObject.GetComponent<SpringPanel>()!;
        // Two new messages of 60 + 10 each reach down to -140, so the view must rise by 140 to
        // show the newest. The newest spans -140 to -70, which puts its top at -70.
        Assert.Equal(new Vector3(0, 140, 0), spring.target);
        Assert.Equal(140f, s.View.Transform.LocalPosition.Y, 1);
        SceneObject newest = s.Live.Single(o => s.IndexOf(o) == 0);
        Assert.Equal(-70f, newest.Transform.LocalPosition.Y);
    }

    [Fact]
    public void PullingAtTheTopOfTheHistoryAsksTheScriptsOnce()
    {
        var s = new ChatScene(30);
        using UiHostFixture ui = s.Ui;
        for (int step = 0; step < 20; step++) s.ScrollUp(100);
        // The 30 messages are 45 + 29 * 50 = 1495 high and the window shows 400, so 1095 of
        // scrolling reaches the top and 2300 goes well past it.
        s.ScrollUp(300);
        // Only the end of a drag asks for older messages, so the scrolling before it adds nothing
        // to the count.
        s.View.onDragFinished!();
        Assert.Equal(1, s.Pulls);
        Assert.Equal(30, s.Content.Records.Count);
    }

    [Fact]
    public void AHistoryThatFitsStaysAlignedByTheConstrainOffset()
    {
        var s = new ChatScene(2);
        using UiHostFixture ui = s.Ui;
        s.Content.AddItem(0);
        ui.Frames(30);
        SpringPanel spring = s.View.SceneObject.GetComponent<SpringPanel>()!;
        // Three messages take only 145 of the 400, so no spring may be left running towards the
        // new message.
        Assert.False(spring.Enabled);
        Bounds b = s.View.bounds;
        Vector3 c = s.Panel.CalculateConstrainOffset(new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y));
        Assert.True(c.Length() < 0.5f);
    }

    [Fact]
    public void AMisplacedListLogsWhatIsWrongAndCarriesOn()
    {
        using var ui = new UiHostFixture();
        var o = new SceneObject("Loose");
        o.Transform.SetParent(ui.Root.Transform, false);
        // The object is active and has neither a sample nor a scroll view above it. Both errors
        // must appear, so the first one does not end the checks.
        o.AddComponent<KelChatContent>();
        Assert.Contains(ui.Log.Lines, l => l.Message == "Error:Sample不能为空.");
        Assert.Contains(ui.Log.Lines, l => l.Message.StartsWith("Error:") && l.Message.Contains("滚动视图"));
    }
}
