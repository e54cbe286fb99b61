using System.Numerics;
using Host.Tests.Core;
using Kiln;
using Widgets;

namespace Host.Tests.Ui.Chat;

/// <summary>The hole mask on a 1920 x 1080 root panel: its frame, texture coordinates and touch blocker.</summary>
[Collection(HostStatics.Name)]
public sealed class MaskWidgetTests
{
    sealed class Clicks : Behaviour, IClickHandler
    {
        public int Count;
        public void OnClick() => Count++;
    }

    // The frame goes through the root's world transform and back: equal to a few thousandths.
    static void Near(float[] expected, IReadOnlyList<float> actual) =>
        Assert.Equal(expected.Select(e => MathF.Round(e, 3)), actual.Select(a => MathF.Round(a, 3)));

    static UIMaskWidget MakeMask(UiHostFixture ui, int depth = 10)
    {
        var o = new SceneObject("Mask");
        o.Transform.SetParent(ui.Root.Transform, false);
        UIMaskWidget mask = o.AddComponent<UIMaskWidget>();
        mask.pivot = Pivot.Center;
        mask.SetDimensions(200, 100);
        mask.depth = depth;
        return mask;
    }

    [Fact]
    public void TheFrameFillsThePanelAroundTheWidgetsOwnRectangle()
    {
        using var ui = new UiHostFixture();
        UIMaskWidget mask = MakeMask(ui);
        ui.Frames(2);

        Near([-960f, -100f, 100f, 960f], mask.Xs);
        Near([-540f, -50f, 50f, 540f], mask.Ys);
        Near([0f, 860f / 1920, 1060f / 1920, 1f], mask.U);
        List<Vector3> verts = [];
        mask.OnFill(verts, [], []);
        Assert.Equal(32, verts.Count);
        // No quad covers the hole.
        for (int q = 0; q < 8; q++)
        {
            Vector3 a = verts[4 * q], c = verts[4 * q + 2];
            bool coversCentre = Math.Min(a.X, c.X) < 0 && Math.Max(a.X, c.X) > 0 && Math.Min(a.Y, c.Y) < 0 && Math.Max(a.Y, c.Y) > 0;
            Assert.False(coversCentre);
        }
        // Without a texture the frame is the white spare, tinted by the widget's colour.
        Assert.True(mask.isTextureNull);
        Texture2D spare = Assert.IsType<Texture2D>(mask.mainTexture);
        Assert.Equal((1, 1, "UIMaskWidget"), (spare.Width, spare.Height, spare.Name));
        Assert.Equal(Color32.White, spare.GetPixel32(0, 0));
    }

    [Fact]
    public void SlicedTheTextureBordersLieAgainstTheHole()
    {
        using var ui = new UiHostFixture();
        UIMaskWidget mask = MakeMask(ui);
        mask.mainTexture = new Texture2D(64, 64) { Name = "frame" };
        mask.isSliced = true;
        mask.border = new Vector4(8, 8, 8, 8);
        ui.Frames(2);
        Near([0f, 0.125f, 0.875f, 1f], mask.U);
        Near([0f, 0.125f, 0.875f, 1f], mask.V);
        Assert.False(mask.isTextureNull);
    }

    [Fact]
    public void MovingTheWidgetMovesTheHoleTheNextFrame()
    {
        using var ui = new UiHostFixture();
        UIMaskWidget mask = MakeMask(ui);
        ui.Frames(2);
        mask.Transform.LocalPosition = new Vector3(300, 200, 0);
        ui.Frame();
        Near([-1260f, -100f, 100f, 660f], mask.Xs);
        Near([-740f, -50f, 50f, 340f], mask.Ys);
        Assert.Equal("UIMaskWidget", mask.colliderMesh.Name);
        Assert.Equal(new Vector3(-100, -50, 0), mask.colliderMesh.Vertices[4]);
    }

    [Theory]
    [InlineData(0, 0, 1)]       // the hole's centre reaches the control below
    [InlineData(90, 40, 1)]
    [InlineData(0, 200, 0)]     // the four bands are caught
    [InlineData(0, -200, 0)]
    [InlineData(-400, 0, 0)]
    [InlineData(400, 0, 0)]
    [InlineData(-800, 500, 0)]
    public void TouchesPassInTheHoleAndAreBlockedOutside(float x, float y, int clicks)
    {
        using var ui = new UiHostFixture();
        // A control under the mask that covers the whole screen, so that every tap would reach it.
        var below = new SceneObject("Below");
        below.Transform.SetParent(ui.Root.Transform, false);
        var w = below.AddComponent<QuadWidget>();
        w.SetDimensions(1920, 1080);
        w.depth = 1;
        below.AddComponent<BoxCollider>().size = new Vector3(1920, 1080, 0);
        Clicks counter = below.AddComponent<Clicks>();
        MakeMask(ui);
        ui.Frames(2);

        var pointer = new SyntheticPointer(ui.Engine, ui.Camera);
        pointer.Tap(pointer.ScreenOf(ui.Root.Transform.TransformPoint(new Vector3(x, y, 0))));
        Assert.Equal(clicks, counter.Count);
    }
}
