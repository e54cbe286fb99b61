/*
 * Checks the clip rectangle that particle clippers write into the _Area vector of the materials of
 * renderers inside scroll views. The tests build views with AddView, run frames so that clippers
 * start and clip, and compare the result through AssertArea. Three clippers appear: UIParticle,
 * which the host adds to a scroll view, ParticleClipperForViews, placed above several views, and
 * ParticleSystemClipper, placed on a view by hand. Where a clipper must find its preset fields or
 * a finished hierarchy when it starts, the objects are built under an inactive holder that is
 * activated last.
 */
using System.Numerics;
using Kiln;
using Widgets;

namespace Host.Tests.Ui;

public class ParticleClipTests
{
    /// <summary>
    /// Converts UI units to the units of _Area, in which the 1080 units of screen height span 2. X
    /// uses the same factor, so a half width of 200 becomes 200 x 2 / 1080 = 0.3704.
    /// </summary>
    const float D = 2f / 1080;

    /// <summary>
    /// The region holds a centre in X and Y and a full size in Z and W: (0, 0, 400, 300) reaches
    /// 200 units sideways and 150 up and down from the view's position.
    /// </summary>
    static Panel AddView(UiHostFixture ui, string name, Transform parent, Vector3 position, Vector4 region, Clipping clipping = Clipping.SoftClip)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = position;
        var p = o.AddComponent<Panel>();
        p.depth = 1;
        p.clipping = clipping;
        p.baseClipRegion = region;
        o.AddComponent<ScrollView>().movement = Movement.Vertical;
        return p;
    }

    /// <summary>
    /// The vector is ordered left, bottom, right, top. Components are compared one by one to four
    /// decimals, because the expected values are rounded or computed in floats.
    /// </summary>
    static void AssertArea(Vector4 expected, Material m)
    {
        Vector4 a = m.GetVector("_Area");
        Assert.Equal(expected.X, a.X, 4);
        Assert.Equal(expected.Y, a.Y, 4);
        Assert.Equal(expected.Z, a.Z, 4);
        Assert.Equal(expected.W, a.W, 4);
    }

    [Fact]
    public void ASortedRendererInAScrollViewGetsTheViewsRectangleAndTheInsideFlag()
    {
        using var ui = new UiHostFixture();
        Panel view = AddView(ui, "view", ui.Root.Transform, Vector3.Zero, new Vector4(0, 0, 400, 300));
        var item = ui.AddWidget("item", UiHostFixture.NewMaterial("a"), 0, view.Transform);
        MeshRenderer inside = ui.AddEffect("inside", view.Transform);
        UISortBehavior sorter = UiHostFixture.Sort(inside, view, item);
        // This renderer hangs from the same view as the sorted one but never goes through Sort. It
        // must therefore be missing from the clipper's particles and keep a zero rectangle.
        MeshRenderer unsorted = ui.AddEffect("unsorted", view.Transform);
        var outsideWidget = ui.AddWidget("outside widget", UiHostFixture.NewMaterial("b"), 0);
        MeshRenderer outside = ui.AddEffect("outside", ui.Root.Transform);
        UiHostFixture.Sort(outside, ui.Panel, outsideWidget);
        ui.Frames(3);

        // The scroll view got the default clipper from the host.
        var clipper = view.SceneObject.GetComponent<UIParticle>();
        Assert.NotNull(clipper);
        Assert.IsNotType<ParticleClipperForViews>(clipper);
        Assert.Equal(120, clipper.doCount);
        Assert.Equal([inside], clipper.particles);

        Assert.True(sorter.isClip);
        AssertArea(new Vector4(-0.3704f, -0.2778f, 0.3704f, 0.2778f), inside.Material!);
        // The flag is 0 where the rectangle applies and 1 on a renderer that was sorted outside
        // the view.
        Assert.Equal(0f, inside.Material!.GetFloat("_CloseAreaLimit"));
        Assert.Equal(1f, outside.Material!.GetFloat("_CloseAreaLimit"));
        Assert.Equal(Vector4.Zero, outside.Material!.GetVector("_Area"));
        Assert.Equal(Vector4.Zero, unsorted.SharedMaterial!.GetVector("_Area"));

        // Re-clipped once a second: a resized view and an outer view's height show after the next clip.
        int clips = clipper.curCount;
        view.baseClipRegion = new Vector4(0, 0, 200, 300);
        Panel outer = AddView(ui, "outer", ui.Root.Transform, new Vector3(0, 100, 0), new Vector4(0, 0, 500, 600));
        clipper.parentView = outer;
        // These 0.9 s stay under the one-second interval, so the old rectangle must still be in
        // place, and the fourth step crosses it. The width then comes from the view itself, 100 to
        // each side, and the vertical range from parentView, centred at 100 with a half height of
        // 300.
        ui.Frames(3, 0.3);
        AssertArea(new Vector4(-0.3704f, -0.2778f, 0.3704f, 0.2778f), inside.Material!);
        ui.Frame(0.3);
        Assert.Equal(clips + 1, clipper.curCount);
        AssertArea(new Vector4(-100 * D, (100 - 300) * D, 100 * D, (100 + 300) * D), inside.Material!);
    }

    [Theory]
    [InlineData(5, 120)]
    [InlineData(9, 120)]
    [InlineData(10, 10)]
    public void ASmallClipCountBecomesTheLongDefault(int set, int expected)
    {
        using var ui = new UiHostFixture();
        var holder = new SceneObject("holder");
        // The holder is inactive so that doCount is set before the clipper starts, which is when a
        // small count is replaced: 9 becomes 120, while 10 is kept.
        holder.SetActive(false);
        holder.Transform.SetParent(ui.Root.Transform, false);
        Panel view = AddView(ui, "view", holder.Transform, Vector3.Zero, new Vector4(0, 0, 400, 300));
        var clipper = view.SceneObject.AddComponent<UIParticle>();
        clipper.doCount = set;
        holder.SetActive(true);
        ui.Frame();
        Assert.Equal(expected, clipper.doCount);

        // Clipping ends after the count: one clip at start and one per second after it (four frames of 0.3 s).
        ui.Frames(4 * (expected - 1) - 1, 0.3);
        // For a count of 10 this is after 35 frames: the clip at the start plus eight full groups
        // of four frames make 9. The next 40 frames have room for ten more clips, but the count
        // stops at 10.
        Assert.Equal(expected - 1, clipper.curCount);
        ui.Frames(40, 0.3);
        Assert.Equal(expected, clipper.curCount);
    }

    [Fact]
    public void AViewThatDoesNotClipGetsAClipperThatStaysIdle()
    {
        using var ui = new UiHostFixture();
        Panel view = AddView(ui, "view", ui.Root.Transform, Vector3.Zero, new Vector4(0, 0, 400, 300), Clipping.ConstrainButDontClip);
        var item = ui.AddWidget("item", UiHostFixture.NewMaterial("a"), 0, view.Transform);
        MeshRenderer inside = ui.AddEffect("inside", view.Transform);
        UiHostFixture.Sort(inside, view, item);
        // 2.4 s covers two clip intervals, so a count of zero means that clipping stays off and is
        // not merely late.
        ui.Frames(8, 0.3);

        var clipper = view.SceneObject.GetComponent<UIParticle>()!;
        Assert.Contains(ui.Log.Lines, l => l.Type == LogType.Log && l.Message == "Don't need to clip");
        Assert.Equal(0, clipper.curCount);
        Assert.Equal(Vector4.Zero, inside.Material!.GetVector("_Area"));
    }

    [Fact]
    public void AClipperAboveTwoViewsTakesTheNarrowestWidthAtItsOffsetAndTheTallestHeight()
    {
        using var ui = new UiHostFixture();
        var holder = new SceneObject("views");
        // Both views have to exist below the clipper when it starts, since it works out its width,
        // height and offset from them.
        holder.SetActive(false);
        holder.Transform.SetParent(ui.Root.Transform, false);
        var clipper = holder.AddComponent<ParticleClipperForViews>();
        Panel wide = AddView(ui, "wide", holder.Transform, Vector3.Zero, new Vector4(0, 0, 300, 200));
        Panel narrow = AddView(ui, "narrow", holder.Transform, new Vector3(150, 0, 0), new Vector4(0, 0, 200, 250));
        MeshRenderer a = ui.AddEffect("a", wide.Transform);
        MeshRenderer b = ui.AddEffect("b", narrow.Transform);
        holder.SetActive(true);
        ui.Frames(2);

        // The views are served by the clipper above them and get none of their own.
        Assert.Null(wide.SceneObject.GetComponent<UIParticle>());
        Assert.Null(narrow.SceneObject.GetComponent<UIParticle>());
        Assert.Same(wide, clipper.m_targetPanel);
        Assert.Equal(200f, clipper.width);
        Assert.Equal(250f, clipper.height);
        Assert.Equal(150f, clipper.OffsetX, 3);
        // The narrow view is 200 wide around X 150, which gives 50 to 250, and the taller one is
        // 250 high, which gives 125 up and down. Both renderers share this rectangle, though
        // neither went through Sort.
        var expected = new Vector4(50 * D, -125 * D, 250 * D, 125 * D);
        AssertArea(expected, a.Material!);
        AssertArea(expected, b.Material!);
    }

    [Fact]
    public void AClipperAboveNoClippingViewRemovesItself()
    {
        using var ui = new UiHostFixture();
        var holder = new SceneObject("views");
        holder.SetActive(false);
        holder.Transform.SetParent(ui.Root.Transform, false);
        holder.AddComponent<ParticleClipperForViews>();
        AddView(ui, "plain", holder.Transform, Vector3.Zero, new Vector4(0, 0, 300, 200), Clipping.ConstrainButDontClip);
        holder.SetActive(true);
        ui.Frames(2);

        // The same text is a warning here, and the component is gone within two frames. UIParticle
        // logs it as a plain message and stays on its view.
        Assert.Contains(ui.Log.Lines, l => l.Type == LogType.Warning && l.Message == "Don't need to clip");
        Assert.Null(holder.GetComponent<ParticleClipperForViews>());
    }

    [Fact]
    public void TheOlderClipperClipsEveryRendererBelowItAndBlocksTheDefault()
    {
        using var ui = new UiHostFixture();
        var holder = new SceneObject("holder");
        holder.SetActive(false);
        holder.Transform.SetParent(ui.Root.Transform, false);
        Panel view = AddView(ui, "view", holder.Transform, new Vector3(0, 54, 0), new Vector4(0, 0, 400, 300));
        var clipper = view.SceneObject.AddComponent<ParticleSystemClipper>();
        MeshRenderer plain = ui.AddEffect("plain", view.Transform);
        holder.SetActive(true);
        ui.Frames(2);

        Assert.Null(view.SceneObject.GetComponent<UIParticle>());
        Assert.Equal(120, clipper.doCount);
        // The view's own Y of 54 moves the rectangle: the bottom is at -96 units and the top at
        // 204, or -0.1778 and 0.3778. The renderer is reached without having been sorted.
        AssertArea(new Vector4(-200 * D, (54 - 150) * D, 200 * D, (54 + 150) * D), plain.Material!);
    }

    [Fact]
    public void AParticleSystemInAClippedViewDrawsWithTheViewsRectangleInItsParticleMaterial()
    {
        using var ui = new UiHostFixture();
        var holder = new SceneObject("holder");
        holder.SetActive(false);
        holder.Transform.SetParent(ui.Root.Transform, false);
        Panel view = AddView(ui, "view", holder.Transform, new Vector3(0, 54, 0), new Vector4(0, 0, 400, 300));
        view.SceneObject.AddComponent<ParticleSystemClipper>();
        var fountain = new SceneObject("fountain");
        fountain.Transform.SetParent(view.Transform, false);
        fountain.AddComponent<ParticleSystem>().Bursts.Add(new ParticleBurst(0, 4));
        ParticleSystemRenderer particles = fountain.AddComponent<ParticleSystemRenderer>();
        holder.SetActive(true);
        ui.Frames(3);

        Vector4 expected = new(-200 * D, (54 - 150) * D, 200 * D, (54 + 150) * D);
        AssertArea(expected, particles.Material!);
        // Looks at what was drawn as well as at the component. Single fails unless exactly one
        // item in this entry belongs to the renderer, and the item's material must carry the
        // rectangle too.
        DrawItem drawn = RenderSystem.Current.Recording!.LastFrame[0].Items.Single(i => i.Renderer == particles);
        Assert.Equal(ParticleShader.Name, drawn.Shader!.Name);
        AssertArea(expected, drawn.Material!);
    }
}
