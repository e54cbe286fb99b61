/*
 * Checks how Root scales the design size to the screen, how pivots and anchors turn into widget
 * rectangles, how the safe area moves anchored sides, and how bounds are gathered over a subtree.
 * Each test makes its own UiFixture, 1280 x 720 unless it asks for another screen, and compares
 * sizes in design units. SetAnchor and ResetAndUpdateAnchors apply at once, while a later change
 * to the target is followed on the next frame. Root.SafeArea is static, so it outlives a single
 * fixture.
 */
using System.Numerics;
using Kiln;
using Widgets;

namespace Widgets.Tests;

public class LayoutTests
{
    /// <summary>
    /// With both fits on, the larger height wins so that the whole design stays visible: 1000 x
    /// 1000 needs 1280 x 1000 / 1000 = 1280 to hold the width, while 1920 x 720 needs only 480 for
    /// it and so keeps 720.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, false, true, 720)]
    [InlineData(2560, 1440, false, true, 720)]
    [InlineData(1000, 1000, true, true, 1280)]
    [InlineData(1920, 720, true, true, 720)]
    public void RootKeepsTheDesignSizeOnScreen(int sw, int sh, bool fitWidth, bool fitHeight, int expectedHeight)
    {
        using var ui = new UiFixture(sw, sh);
        ui.Root.fitWidth = fitWidth;
        ui.Root.fitHeight = fitHeight;
        ui.Frame();
        Assert.Equal(expectedHeight, ui.Root.activeHeight);
        // The view is 2 world units high, so one design unit is 2 / activeHeight.
        Assert.Equal(2f / expectedHeight, ui.Root.Transform.LocalScale.X, 6);
        // One design unit at the top edge of the view lands on the top pixel row.
        Vector3 top = ui.Root.Transform.TransformPoint(new Vector3(0, expectedHeight / 2f, 0));
        Assert.Equal(sh, ui.Camera.WorldToScreenPoint(top).Y, 2);
    }

    [Theory]
    [InlineData(Pivot.Center, -50, -20, 50, 20)]
    [InlineData(Pivot.TopLeft, 0, -40, 100, 0)]
    [InlineData(Pivot.BottomRight, -100, 0, 0, 40)]
    public void PivotPlacesTheRectangle(Pivot pivot, float x0, float y0, float x1, float y1)
    {
        using var ui = new UiFixture();
        var w = ui.Add<QuadWidget>("w");
        w.pivot = pivot;
        w.SetDimensions(100, 40);
        // The order is left, bottom, right, top; localCorners starts at the bottom left and has
        // the opposite, top-right corner at index 2.
        Assert.Equal(new Vector4(x0, y0, x1, y1), w.drawingDimensions);
        Vector3[] c = w.localCorners;
        Assert.Equal(new Vector3(x0, y0, 0), c[0]);
        Assert.Equal(new Vector3(x1, y1, 0), c[2]);
    }

    [Fact]
    public void SizeIsClampedAndReported()
    {
        using var ui = new UiFixture();
        var w = ui.Add<QuadWidget>("w");
        int changes = 0;
        w.onChange = _ => changes++;
        w.width = 0;
        // Zero is raised to the minimum of 2, so setting 2 afterwards changes nothing and sends no
        // second notification.
        Assert.Equal(2, w.width);
        w.width = 2;
        Assert.Equal(1, changes);
    }

    [Fact]
    public void AnchorsStretchAWidgetBetweenItsTargetsSides()
    {
        using var ui = new UiFixture();
        var frame = ui.Add<QuadWidget>("frame");
        frame.SetDimensions(400, 200);
        frame.Transform.LocalPosition = new Vector3(100, 50, 0);
        var inner = ui.Add<QuadWidget>("inner");
        int ends = 0;
        inner.onUpdateAnchorEnd = () => ends++;
        // Offsets are left, bottom, right, top from the matching sides of the target: 400 - 10 -
        // 10 = 380 wide and 200 - 20 - 20 = 160 high. They are symmetric, so the centre stays on
        // the target's centre.
        inner.SetAnchor(frame.Transform, 10, 20, -10, -20);
        Assert.Equal(380, inner.width);
        Assert.Equal(160, inner.height);
        Assert.Equal(new Vector3(100, 50, 0), inner.Transform.LocalPosition);

        frame.width = 600;
        ui.Frame();
        Assert.Equal(580, inner.width);
        Assert.True(ends >= 2);
    }

    [Fact]
    public void AnchorToTheCentreOfATargetKeepsTheSize()
    {
        using var ui = new UiFixture();
        var frame = ui.Add<QuadWidget>("frame");
        frame.SetDimensions(400, 200);
        var right = ui.Add<QuadWidget>("right");
        right.SetDimensions(50, 50);
        // Both sides hang on the target's right edge at x = 200: they land at 140 and 190, so the
        // width stays 50 and the centre is 165.
        right.leftAnchor.Set(frame.Transform, 1f, -60);
        right.rightAnchor.Set(frame.Transform, 1f, -10);
        right.ResetAndUpdateAnchors();
        Assert.Equal(50, right.width);
        Assert.Equal(200 - 35, right.Transform.LocalPosition.X);
    }

    [Fact]
    public void WidgetAnchoredToAFullScreenPanelFollowsTheScreen()
    {
        using var ui = new UiFixture();
        // Cleared so that the panel's sides mean the full screen, with no inset.
        Root.SafeArea = false;
        var bar = ui.Add<QuadWidget>("bar");
        bar.SetAnchor(ui.Panel.Transform, 0, 0, 0, 0);
        Assert.Equal(1280, bar.width);
        Assert.Equal(720, bar.height);
    }

    [Fact]
    public void SafeAreaMovesCameraAnchoredSidesInwards()
    {
        using var ui = new UiFixture(2400, 1080);
        // The safe area leaves 50 pixels free on each side of 2400. It has to be set before
        // InitAreaOffset, which reads it and turns the flag on.
        RenderSystem.Current.SafeArea = new Rect(50, 0, 2300, 1080);
        ui.Root.InitAreaOffset();
        Assert.True(Root.SafeArea);
        Assert.Equal(100f / 1080f, ui.Root.AreaRatio.X, 6);
        Assert.Equal(0f, ui.Root.AreaRatio.Y);
        var bar = ui.Add<QuadWidget>("bar");
        bar.SetAnchor(ui.Panel.Transform, 0, 0, 0, 0);
        // 100/1080 world units on each side, at 2/720 world units per design unit.
        float inset = 100f / 1080f / (2f / 720f);
        // The design is 720 x 2400 / 1080 = 1600 wide and each inset is 33.3 units, leaving 1533
        // after rounding.
        Assert.Equal((int)MathF.Round(1600 - 2 * inset), bar.width);
        Assert.True(ui.Panel.anchorOffset);
    }

    [Fact]
    public void NoUnsafeBorderTurnsTheSafeAreaOff()
    {
        using var ui = new UiFixture();
        ui.Frame();
        Assert.False(Root.SafeArea);
        Assert.Equal(Vector2.Zero, ui.Root.AreaRatio);
        Assert.Equal(Vector2.Zero, Panel.GetRatio());
    }

    [Fact]
    public void RelativeBoundsCoverEveryWidgetBelow()
    {
        using var ui = new UiFixture();
        var holder = new SceneObject("holder");
        holder.Transform.SetParent(ui.Root.Transform, false);
        var a = ui.Add<QuadWidget>("a", holder.Transform);
        a.SetDimensions(100, 100);
        var b = ui.Add<QuadWidget>("b", holder.Transform);
        b.SetDimensions(20, 20);
        b.Transform.LocalPosition = new Vector3(200, -100, 0);
        // "a" reaches 50 each way from the origin and "b" 10 each way from (200, -100), so each
        // widget supplies two of the four limits.
        Bounds bounds = WidgetMath.CalculateRelativeWidgetBounds(ui.Root.Transform, holder.Transform);
        Assert.Equal(-50, bounds.Min.X, 3);
        Assert.Equal(-110, bounds.Min.Y, 3);
        Assert.Equal(210, bounds.Max.X, 3);
        Assert.Equal(50, bounds.Max.Y, 3);
    }
}
