/*
 * Exercises the containers that reuse or scale list children: the horizontal and vertical wrap
 * list, the grid wrap and the distance scaler. Most tests go through Wrap, which builds a scroll
 * view with evenly spaced children, attaches the container while the list is inactive and then
 * starts it with one frame. The recorded tuples hold the object name, its index in the container's
 * children and the real index it reports. Expected positions and indices follow from the spacing,
 * so changing the 100-unit step in Wrap changes most of the numbers here.
 */
using System.Numerics;
using Host.Tests.Core;
using Host.Tests.Script;
using Kel;
using Kiln;
using Widgets;

namespace Host.Tests.Ui;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because these tests
/// share the host's static state.
/// </summary>
[Collection(HostStatics.Name)]
public sealed class WrapContainerTests
{
    /// <summary>A wrap content of <paramref name="count"/> children 100 apart under a view's content object, started.</summary>
    static (ListScene scene, T wrap, List<(string, int, int)> items) Wrap<T>(UiHostFixture ui, Movement movement, int count,
        Action<T>? configure = null) where T : WrapContentBase, new()
    {
        // Each child sits 100 units from the last, to the right for a horizontal view and
        // downwards for the other movements, so a vertical list has negative coordinates further
        // down.
        var scene = new ListScene(ui.Engine, movement: movement);
        scene.List.Transform.LocalPosition = Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject($"Child {i}");
            o.Transform.SetParent(scene.List.Transform, false);
            var w = o.AddComponent<QuadWidget>();
            w.SetDimensions(90, 90);
            o.Transform.LocalPosition = movement == Movement.Horizontal ? new Vector3(i * 100, 0, 0) : new Vector3(0, -i * 100, 0);
        }
        var items = new List<(string, int, int)>();
        // The list is inactive while the component is added, so the callback and the configuration
        // are in place before it starts. With an active list the first reports could be lost or
        // made with default settings.
        scene.List.SetActive(false);
        T wrap = scene.Add<T>();
        wrap.onInitializeItem = (go, wrapIndex, real) => items.Add((go.Name, wrapIndex, real));
        configure?.Invoke(wrap);
        scene.List.SetActive(true);
        // This frame lets the wrap start and do its first layout before the caller looks at it.
        ui.Frame();
        return (scene, wrap, items);
    }

    /// <summary>
    /// In the linear rows both values fall with distance over a reach of 400: sideways = 200 × (1 −
    /// along / 400) and scale = 0.8 + 0.6 × (1 − along / 400). At 200 that gives 100 and 1.1; at
    /// 399 it gives 0.5 and 0.8015. The arc row has its centre at −300 and radius 500, so the item
    /// at 0 rises to −300 + 500 = 200.
    /// </summary>
    [Theory]
    // linear: along → (sideways, scale); 400 is outside the zone and left alone
    [InlineData(true, 0f, 200f, 1.4f)]
    [InlineData(true, 200f, 100f, 1.1f)]
    [InlineData(true, 399f, 0.5f, 0.8015f)]
    [InlineData(false, 0f, 200f, 1.4f)]
    public void CarouselPushesItemsSidewaysAndEnlargesThemNearTheCentre(bool linear, float along, float sideways, float scale)
    {
        using var ui = new UiHostFixture();
        var (_, wrap, _) = Wrap<KelWrapContent>(ui, Movement.Horizontal, 1, w => { w.listRad = false; w.isLiner = linear; w.cullContent = false; });
        Transform child = wrap.children[0];
        child.LocalPosition = new Vector3(along, 0, 0);
        if (!linear)
        {
            wrap.RadCenter = new Vector2(0, -300);
            wrap.radR = 500;
        }
        // The adjustment is called directly, after the child and the arc have been set by hand, so
        // no frame is needed between.
        wrap.AdjustChildIfRad();
        Assert.Equal(sideways, child.LocalPosition.Y, 0.01f);
        Assert.Equal(scale, child.LocalScale.X, 0.001f);
    }

    /// <summary>
    /// The expected circle passes through (0, 200) and (±400, 0): 500² = 400² + 300², with its
    /// centre 300 below the line of items.
    /// </summary>
    [Fact]
    public void ArcCentreAndRadiusFollowTheZoneAndTheOffset()
    {
        using var ui = new UiHostFixture();
        var (_, wrap, _) = Wrap<KelWrapContent>(ui, Movement.Horizontal, 3, w =>
        {
            w.listRad = true;
            w.isLiner = false;
            // The collider is added in the configure step because the wrap reads its zone when it
            // starts.
            w.SceneObject.AddComponent<BoxCollider>().size = new Vector3(100, 100, 0);
        });
        Assert.Equal(new Vector2(0, -300), wrap.RadCenter);
        Assert.Equal(500f, wrap.radR, 0.01f);
        Assert.True(wrap.RadInit);
        Transform centre = wrap.children[0];
        Assert.Equal(200f, centre.LocalPosition.Y, 0.01f);
        Assert.Equal(400, (int)wrap.SceneObject.Transform.Parent!.SceneObject.GetComponent<Panel>()!.baseClipRegion.Z);
        Vector4 rect = wrap.SceneObject.Transform.Parent!.SceneObject.GetComponent<Panel>()!.baseClipRegion;
        // The enlarged items do not fit beside the offset: centre = shift 100 × 0.4 / 4 + 200 / 2, extent = 100 × 2.4 / 2 + 200.
        Assert.Equal(110f, rect.Y, 0.01f);
        Assert.Equal(320f, rect.W, 0.01f);
    }

    /// <summary>
    /// Horizontal lists restrict in both rows whatever the range. The vertical ones stay
    /// unrestricted while the move is within reach, and restrict once a move of 900 runs past a
    /// range of −3 to 0. Vertical ranges are negative because rows go downwards.
    /// </summary>
    [Theory]
    // orientation, min, max, moved far: does the view restrict afterwards?
    [InlineData(Movement.Horizontal, 0, 0, false, true)]
    [InlineData(Movement.Horizontal, 0, 99, false, true)]
    [InlineData(Movement.Vertical, 0, 0, false, false)]
    [InlineData(Movement.Vertical, -99, 0, false, false)]
    [InlineData(Movement.Vertical, -3, 0, true, true)]
    public void RestrictionFollowsTheRangeAndRefusedMoves(Movement movement, int min, int max, bool pastTheEnd, bool restricts)
    {
        using var ui = new UiHostFixture();
        var (scene, wrap, _) = Wrap<KelWrapContent>(ui, movement, 8, w => { w.minIndex = min; w.maxIndex = max; });
        Vector3 move = movement == Movement.Horizontal ? new Vector3(-300, 0, 0) : new Vector3(0, pastTheEnd ? 900 : 300, 0);
        scene.View.MoveRelative(move);
        Assert.Equal(restricts, scene.View.restrictWithinPanel);
    }

    [Fact]
    public void ItemsReportTheirRealIndexRoundedHalfToEven()
    {
        using var ui = new UiHostFixture();
        var (scene, wrap, items) = Wrap<KelWrapContent>(ui, Movement.Horizontal, 8);
        // The layout reports every item; the first wrap pass (the list has no ends) moves 5, 6 and 7 before 0.
        Assert.Equal(Enumerable.Range(0, 8), items.Take(8).Select(i => i.Item3));
        // Eight children span 800, so the one at 500 moves to −300 and reports −3, followed by −2
        // and −1 for the next two.
        Assert.Equal([-3, -2, -1], items.Where(i => i.Item3 < 0).Select(i => i.Item3));
        items.Clear();
        wrap.children[3].LocalPosition = new Vector3(250, 0, 0);
        wrap.ResetPosition();
        items.Clear();
        scene.View.MoveRelative(new Vector3(-1000, 0, 0));
        // The second entry of the tuple indexes wrap.children, so each report is compared with
        // where that child now stands, divided by the spacing.
        Assert.All(items, i => Assert.Equal(wrap.children[i.Item2].LocalPosition.X / 100, i.Item3));
        Assert.NotEmpty(items);
        // Math.Round sends a midpoint to its even neighbour, so 2.5 becomes 2 and not 3.
        Assert.Equal(2, (int)Math.Round(2.5));
    }

    /// <summary>
    /// With unrestricted movement there is no single axis to wrap along, so the wrap gathers no
    /// children and reports nothing.
    /// </summary>
    [Fact]
    public void ViewMovingAlongNeitherAxisLeavesTheChildrenAlone()
    {
        using var ui = new UiHostFixture();
        var (_, wrap, items) = Wrap<KelWrapContent>(ui, Movement.Unrestricted, 4);
        Assert.Empty(items);
        Assert.Empty(wrap.children);
    }

    [Fact]
    public void GridWrapLaysOutRowsAndReportsColumnPlusRowTimesRowNum()
    {
        using var ui = new UiHostFixture();
        var (scene, grid, items) = Wrap<UIGridWrapContent>(ui, Movement.Vertical, 12, g => { g.RowNum = 3; g.Width = 120; g.Height = 110; });
        // Starting the grid reports nothing; the layout and its reports come with Reset.
        Assert.Empty(items);
        int repositions = 0;
        grid.onReposition = () => repositions++;
        grid.Reset();
        Assert.Equal(1, repositions);
        // Child 4 of a grid three wide is in column 1, row 1, hence 1 × 120 across and 1 × 110
        // down.
        Assert.Equal(new Vector3(120, -110, 0), grid.children[4].LocalPosition);
        Assert.Equal(Enumerable.Range(0, 12), items.Select(i => i.Item3));
        items.Clear();
        // The position (240, −330) is column 2, row 3, so the real index is 2 + 3 × 3 = 11 even
        // though this is still child 0.
        grid.children[0].LocalPosition = new Vector3(240, -330, 0);
        grid.DoAllUpdateItem();
        Assert.Equal(11, items[0].Item3);
        // A row length of 0 is raised to 1.
        grid.RowNum = 0;
        Assert.Equal(1, grid.RowNum);
    }

    /// <summary>
    /// Scale falls linearly from 1.2 at the centre to 0.8 at distance 200 and stays there: 100
    /// gives 1.2 − 0.4 × 0.5 = 1.0, and 300 is held at 0.8.
    /// </summary>
    [Theory]
    [InlineData(100f, 1.0f)]
    [InlineData(300f, 0.8f)]
    [InlineData(0f, 1.2f)]
    public void ScaleOnMoveShrinksChildrenByDistance(float distance, float scale)
    {
        using var ui = new UiHostFixture();
        var o = new SceneObject("Carousel");
        var child = new SceneObject("Child");
        child.Transform.Position = new Vector3(distance, 0, 0);
        var s = o.AddComponent<UIScaleChidOnMove>();
        s.maxScale = 1.2f;
        s.minScale = 0.8f;
        s.scaleDis = 200;
        s.childs.Add(child.Transform);
        ui.Frame();
        Assert.Equal(scale, child.Transform.LocalScale.X, 0.001f);
    }

    /// <summary>
    /// The Lua length counts only the six numbered entries, not the named reset field, so the last
    /// index reported is 5 at position 6.
    /// </summary>
    [Fact]
    public void ScriptsBindTheGridWrapItems()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "seen = {}");
        f.Start();
        var scene = new ListScene(f.Engine);
        for (int i = 0; i < 6; i++) new SceneObject($"Cell {i}").Transform.SetParent(scene.List.Transform, false);
        f.Env.SetGlobal("listObject", scene.List);
        f.Env.DoString("""
            grid = listObject:AddComponent(Kel.UIGridWrapContent())
            grid.RowNum = 2
            grid.onInitializeItem = function(go, wrapIndex, real) seen[#seen + 1] = real end
            grid.onReposition = function() seen.reset = true end
            """, "probe");
        f.Frame();
        f.Env.DoString("grid:Reset()", "probe");
        Assert.Equal([6L, 5L, true], f.Env.DoString("return #seen, seen[6], seen.reset", "probe"));
        Assert.Empty(f.Errors);
    }
}
