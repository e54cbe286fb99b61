/*
 * Checks how a scroll view moves, stops and stays in step with its clip window, and when it asks
 * for a particle clipper. The scrolling tests build a ScrollFixture, move the view either by
 * calling it directly or through the synthetic pointer, let SettleTrackingMaxY step frames until
 * the view rests, and then compare its local y. That y grows as later items come into view. The
 * clipper tests need no items, so they use a bare UiFixture and record calls to a hook. Fixtures
 * are created per test and disposed at its end.
 */
using System.Numerics;
using Kiln;
using Widgets;

namespace Widgets.Tests;

/// <summary>
/// With the default ten items, y is 0 at the top of the content and End at the bottom. A negative
/// y, or one above End, means the content has been pulled past an edge.
/// </summary>
public class ScrollViewTests
{
    // 10 items of 100 in a 300 window: the view can scroll from y 0 to y 700.
    const float End = 700f;

    [Fact]
    public void AFlickGlidesOnAfterTheReleaseAndComesToRestInsideTheBounds()
    {
        using var s = new ScrollFixture();
        // Five steps of 30 give 150, and with no held frames the release comes while the drag's
        // momentum is still there.
        s.Flick(new Vector2(0, 30), frames: 5);
        float released = s.Y;
        Assert.Equal(150f, released, 1);
        Assert.True(s.View.currentMomentum.Y > 0, "the release should leave upward momentum");

        s.SettleTrackingMaxY();

        Assert.True(s.Y > released + 50, $"momentum should carry the content on from {released}, it stopped at {s.Y}");
        Assert.True(s.Y is >= 0 and <= End, $"rest position {s.Y} outside the bounds");
        Assert.False(s.View.IsOutOfBounds());
        Assert.Equal(Vector3.Zero, s.View.currentMomentum);
        // Position and clip offset must cancel out: the view's transform carries the content, and
        // the offset moves the other way to keep the window in place on screen.
        Assert.Equal(0f, s.ClipWindowDrift, 3);
    }

    [Fact]
    public void APointerFlickOnTheItemsGlidesOnAndRestsInsideTheBounds()
    {
        using var s = new ScrollFixture();
        int started = 0, finished = 0;
        s.View.onDragStarted = () => started++;
        s.View.onDragFinished = () => finished++;
        // From the screen centre (the window's centre) up by 150 pixels in five frames.
        s.Pointer.Drag(new Vector2(640, 330), new Vector2(640, 480), steps: 5);
        // The release frame already glides a little past the 150 dragged.
        float released = s.Y;
        Assert.InRange(released, 150f, 200f);
        Assert.Equal((1, 1), (started, finished));

        s.SettleTrackingMaxY();

        Assert.True(s.Y > released + 50, $"momentum should carry the content on from {released}, it stopped at {s.Y}");
        Assert.InRange(s.Y, 0f, End);
        Assert.False(s.View.IsOutOfBounds());
    }

    /// <summary>
    /// The 100 pixels in four steps average 25 each. With full speed for the first step and half
    /// for the rest, that would give about -25 - 3 * 12.5 = -62.5; the check only asks for less
    /// than -40.
    /// </summary>
    [Fact]
    public void APointerPullPastTheTopSpringsBackAfterTheRelease()
    {
        using var s = new ScrollFixture();
        s.Pointer.Drag(new Vector2(640, 400), new Vector2(640, 300), steps: 4);
        Assert.True(s.Y < -40, $"the pull should have moved the content down, y {s.Y}");
        s.SettleTrackingMaxY();
        // Compared without a tolerance, so the spring has to land on its target and not merely
        // come close to it.
        Assert.Equal(0f, s.Y);
    }

    [Fact]
    public void TheWheelOverAnItemScrollsTheView()
    {
        using var s = new ScrollFixture();
        // Starting half way, at y 350, leaves room to scroll in both directions; one wheel step of
        // -1 is then expected to add 50.
        s.View.SetDragAmount(0, 0.5f, false);
        s.Pointer.MoveTo(new Vector2(640, 360));
        s.Pointer.Scroll(-1f);
        s.SettleTrackingMaxY();
        Assert.Equal(400f, s.Y, 0);
    }

    [Fact]
    public void AFlickPastTheEndOvershootsThenSpringsBackToTheEnd()
    {
        using var s = new ScrollFixture();
        // Starts at 630, only 70 short of the end, so the second of the four 40-unit steps already
        // crosses it (670, then 710).
        s.View.SetDragAmount(0, 0.9f, false);
        Assert.Equal(End * 0.9f, s.Y, 1);
        bool stoppedReported = false;
        // Attached after the jump to 630, so only the flick and what follows it can set the flag.
        s.View.onStoppedMoving = () => stoppedReported = true;

        s.Flick(new Vector2(0, 40), frames: 4);
        float highest = s.SettleTrackingMaxY();

        Assert.True(highest > End + 1, $"the content should overshoot the end, highest was {highest}");
        Assert.Equal(End, s.Y, 2);
        Assert.False(s.View.IsOutOfBounds());
        Assert.True(stoppedReported);
        // The spring component stays on the view's object after use; being disabled is what shows
        // that it has finished.
        Assert.False(s.View.SceneObject.GetComponent<SpringPanel>()!.Enabled);
    }

    [Fact]
    public void PullingPastTheTopMeetsResistanceAndSpringsBackOnRelease()
    {
        using var s = new ScrollFixture();
        int started = 0, finished = 0;
        s.View.onDragStarted = () => started++;
        s.View.onDragFinished = () => finished++;

        s.View.Press(true);
        s.Ui.Frame();
        for (int i = 0; i < 4; i++)
        {
            s.View.Drag(new Vector2(0, -20));
            s.Ui.Frame();
        }
        // The first step starts inside the bounds at full speed; every step past the edge is halved.
        Assert.Equal(-20f - 3 * 10f, s.Y, 2);
        s.View.Press(false);
        // Four drag steps within one press still count as a single drag, and the finish is
        // reported by the release itself, before another frame runs.
        Assert.Equal((1, 1), (started, finished));
        SpringPanel spring = s.View.SceneObject.GetComponent<SpringPanel>()!;
        Assert.True(spring.Enabled);
        // The top of the content belongs at the view's starting position, so the spring aims at
        // zero.
        Assert.Equal(Vector3.Zero, spring.target);

        s.SettleTrackingMaxY();
        Assert.Equal(0f, s.Y);
        Assert.Equal(0f, s.Panel.clipOffset.Y);
        Assert.False(spring.Enabled);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, -20f)]
    public void ShortContentMovesBackToItsStartOnlyWhenMovingBackIsOn(bool moveBack, float expectedY)
    {
        // One item of 100 in a 300 window: dragged down 20 it is still inside the window.
        using var s = new ScrollFixture(count: 1);
        s.View.isMovingBackWhenNotFill = moveBack;
        // The item moves from y 50..150 to 30..130. Holding for twelve frames lets the momentum
        // fade before the release, so no glide is added to the -20 expected when moving back is
        // off.
        s.Flick(new Vector2(0, -20), frames: 1, holdFrames: 12);
        s.SettleTrackingMaxY();
        Assert.Equal(expectedY, s.Y, 1);
    }

    /// <summary>
    /// The amount is a share of the scrollable 700 and not of the 1000 units of content: 0.5 gives
    /// 350. GetDragAmount must return the same share.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 350f)]
    [InlineData(1f, 700f)]
    public void TheDragAmountPlacesTheClipWindowWithinTheContent(float amount, float y)
    {
        using var s = new ScrollFixture();
        s.View.SetDragAmount(0, amount, false);
        Assert.Equal(y, s.Y, 2);
        Assert.Equal(amount, s.View.GetDragAmount().Y, 3);
        Assert.Equal(0f, s.ClipWindowDrift, 3);
    }

    [Fact]
    public void ResetShowsTheTopAndResetBottomShowsTheOtherEnd()
    {
        using var s = new ScrollFixture();
        // Called first so that the reset to the top has a real distance to undo; a new fixture
        // already stands at 0.
        s.View.ResetBottomPosition();
        Assert.Equal(End, s.Y, 2);
        s.View.ResetPosition();
        Assert.Equal(0f, s.Y, 2);
    }

    [Fact]
    public void TheScrollBarFollowsTheContentAndMovesItWhenSet()
    {
        using var s = new ScrollFixture();
        var barObject = new SceneObject("Bar");
        barObject.Transform.SetParent(s.Ui.Root.Transform, false);
        ScrollBar bar = barObject.AddComponent<ScrollBar>();
        var track = barObject.AddComponent<QuadWidget>();
        track.SetDimensions(20, 300);
        var thumbObject = new SceneObject("Thumb");
        thumbObject.Transform.SetParent(barObject.Transform, false);
        bar.backgroundWidget = track;
        bar.foregroundWidget = thumbObject.AddComponent<QuadWidget>();
        // View and bar refer to each other: the first link lets the view update the bar, the
        // second lets the bar move the view.
        s.View.verticalScrollBar = bar;
        bar.scrollView = s.View;
        s.View.UpdateScrollbars(true);
        // The size is the visible share of the content, 300 / 1000, and the thumb takes that share
        // of the 300-unit track, 90. No frame is stepped in this test after the wiring, so the
        // changes must take effect within the calls themselves.
        Assert.Equal(0.3f, bar.barSize, 3);
        Assert.Equal(90, bar.foregroundWidget.height);

        s.View.SetDragAmount(0, 0.5f, true);
        Assert.Equal(0.5f, bar.value, 3);

        bar.value = 1f;
        Assert.Equal(End, s.Y, 2);
    }

    [Fact]
    public void PressingAndDraggingOnTheScrollBarMovesTheView()
    {
        using var s = new ScrollFixture();
        var barObject = new SceneObject("Bar");
        barObject.Transform.SetParent(s.Ui.Root.Transform, false);
        barObject.Transform.LocalPosition = new Vector3(300, 0, 0);
        var track = barObject.AddComponent<QuadWidget>();
        track.SetDimensions(20, 300);
        // The pointer needs a collider to hit; this one covers the whole track, which sits at
        // screen x 640 + 300 = 940.
        barObject.AddComponent<BoxCollider>().size = new Vector3(20, 300, 0);
        ScrollBar bar = barObject.AddComponent<ScrollBar>();
        var thumbObject = new SceneObject("Thumb");
        thumbObject.Transform.SetParent(s.Ui.Root.Transform, false);
        bar.backgroundWidget = track;
        bar.foregroundWidget = thumbObject.AddComponent<QuadWidget>();
        s.View.verticalScrollBar = bar;
        bar.scrollView = s.View;
        s.View.UpdateScrollbars(true);

        // The track spans screen y 210..510; the thumb (90 long) centred at the track's bottom end means value 1.
        s.Pointer.MoveTo(new Vector2(940, 255));
        s.Pointer.Press();
        // The press alone must move the bar. The thumb's centre can travel from 255 to 465, half a
        // thumb in from both track ends, and screen y grows upward, so 255 is the far end of the
        // content.
        Assert.Equal(1f, bar.value, 3);
        Assert.Equal(End, s.Y, 1);
        s.Pointer.MoveTo(new Vector2(940, 360));
        // Dragging to 360 puts the centre half way along its travel: (465 - 360) / 210 = 0.5,
        // which places the view at 350.
        Assert.Equal(0.5f, bar.value, 3);
        Assert.Equal(End / 2, s.Y, 1);
        s.Pointer.Release();
    }

    [Fact]
    public void TheWheelGlidesTheContentAndAwayFromTheUserShowsEarlierItems()
    {
        using var s = new ScrollFixture();
        s.View.SetDragAmount(0, 0.5f, false);
        // A scroll of -0.1 is expected to carry the content 50 units on, and +0.1 the same
        // distance back. The movement is a glide, so y is read only after settling, and to the
        // nearest whole unit.
        s.View.Scroll(-0.1f);
        s.SettleTrackingMaxY();
        Assert.Equal(350f + 50f, s.Y, 0);
        s.View.Scroll(0.1f);
        s.SettleTrackingMaxY();
        Assert.Equal(350f, s.Y, 0);
    }

    [Fact]
    public void DragsAreRefusedWhileTheContentFitsWhenAsked()
    {
        // Two items fill 200 of the 300-unit window. With disableDragIfFits on, the 90 units of
        // dragging must leave y at exactly 0.
        using var s = new ScrollFixture(count: 2);
        s.View.disableDragIfFits = true;
        s.Flick(new Vector2(0, 30), frames: 3);
        s.SettleTrackingMaxY();
        Assert.Equal(0f, s.Y);
        Assert.False(s.View.shouldMove);
    }

    [Fact]
    public void HorizontalViewsIgnoreVerticalDrags()
    {
        using var s = new ScrollFixture(movement: Movement.Horizontal);
        s.Flick(new Vector2(0, 30), frames: 3);
        Assert.Equal(Vector3.Zero, s.View.Transform.LocalPosition);
    }
}

/// <summary>
/// A scroll view asks the AddClipper hook for a clipper when it starts, unless its own object has
/// one or an object above it has one that covers the views below.
/// </summary>
public class ParticleClipperCheckTests
{
    sealed class Clipper : Behaviour, IParticleClipper
    {
        /// <summary>
        /// Lets a test case choose the answer given through coversViewsBelow.
        /// </summary>
        public bool covers;
        public bool coversViewsBelow => covers;
    }

    [Theory]
    [InlineData("none", 1)]
    [InlineData("on the view", 0)]
    [InlineData("covering, above", 0)]
    [InlineData("not covering, above", 1)]
    public void AViewGetsADefaultClipperOnlyWhenNoneServesIt(string where, int added)
    {
        using var ui = new UiFixture();
        var calls = new List<SceneObject>();
        // Records the object the view passes and adds nothing, so the number of calls is the
        // number of clippers requested.
        ParticleClipperHooks.Current.AddClipper = o => calls.Add(o);
        var holder = new SceneObject("Holder");
        holder.Transform.SetParent(ui.Root.Transform, false);
        var viewObject = new SceneObject("View");
        viewObject.Transform.SetParent(holder.Transform, false);
        if (where == "on the view") viewObject.AddComponent<Clipper>();
        // The case text drives the setup: the ending "above" puts a clipper on the parent, and
        // only a text that begins with "covering" makes it cover, so "not covering, above" yields
        // false.
        if (where.EndsWith("above")) holder.AddComponent<Clipper>().covers = where.StartsWith("covering");
        viewObject.AddComponent<Panel>().clipping = Clipping.SoftClip;
        var view = viewObject.AddComponent<ScrollView>();
        // The clippers are in place before this frame, in which the view starts, looks for one and
        // stores its start position.
        ui.Frame();
        Assert.Equal(added, calls.Count);
        Assert.All(calls, o => Assert.Same(viewObject, o));
        // The start position is taken at start and again on request.
        viewObject.Transform.LocalPosition = new System.Numerics.Vector3(5, 6, 0);
        Assert.Equal(System.Numerics.Vector3.Zero, view.initSVLocalPos);
        view.ResetInitPos();
        Assert.Equal(new System.Numerics.Vector3(5, 6, 0), view.initSVLocalPos);
    }
}
