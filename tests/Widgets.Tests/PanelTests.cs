/*
 * Checks how a Panel turns its widgets into draw calls: batching, render queues, clipping and the
 * pixels that result. Most tests build a UiFixture, add widgets to its panel, run ui.Frame() so
 * that pending changes take effect, and then read drawCallList or what the recording backend kept.
 * The tests on in-place updates compare the panel's current geometry with what Refresh builds from
 * scratch, and use BatchCount to tell a rewrite from a new batch. Each test disposes its own
 * fixture through using. RenderSystem.Current is reached statically, so the backend is read only
 * while a fixture is alive.
 */
using System.Numerics;
using Kiln;
using Widgets;

namespace Widgets.Tests;

public class PanelTests
{
    /// <summary>
    /// Batches split where the material instance changes, so two calls with one name still give
    /// materials that do not share a draw call.
    /// </summary>
    static Material NewMaterial(string name) => new(Shader.Register("Widgets/Test")) { Name = name };

    /// <summary>
    /// Widgets are added out of depth order, so the result shows sorting by depth and not by
    /// creation. Neighbours in that order share a draw call as long as their material is the same.
    /// </summary>
    [Fact]
    public void WidgetsOfOneMaterialBatchInDepthOrderAndSplitWhereTheMaterialChanges()
    {
        using var ui = new UiFixture();
        Material a = NewMaterial("A"), b = NewMaterial("B");
        QuadWidget Make(string n, int depth, Material m)
        {
            var w = ui.Add<QuadWidget>(n);
            w.material = m;
            w.depth = depth;
            return w;
        }
        var w1 = Make("1", 3, a);
        var w2 = Make("2", 1, a);
        var w3 = Make("3", 2, a);
        var w4 = Make("4", 5, b);
        var w5 = Make("5", 4, a);
        ui.Frame();
        var calls = ui.Panel.drawCallList;
        // Depth order 2,3,1,5 (A) then 4 (B).
        Assert.Equal(2, calls.Count);
        Assert.Equal(4, calls[0].WidgetCount);
        Assert.Same(a, calls[0].Material);
        Assert.Equal(1, calls[1].WidgetCount);
        Assert.Same(calls[0], w2.drawCall);
        Assert.Same(calls[1], w4.drawCall);

        // Moving w4 (B) to depth 2 puts it between A widgets. Whether it sorts before or after w3,
        // which has the same depth, the order reads A, B, A, so three draw calls result either
        // way.
        w4.depth = 2; // now 2(A) 3(A)? no: 1:w2 A, 2:w3 A and w4 B, 3:w1 A ...
        ui.Frame();
        Assert.Equal(3, ui.Panel.drawCallList.Count);
        // Queues start at 3000 and rise by two for each draw call, which leaves one odd queue free
        // between neighbours.
        Assert.Equal(new[] { 3000, 3002, 3004 }, ui.Panel.drawCallList.Select(c => c.RenderQueue));
    }

    /// <summary>
    /// Depths run from 10 for w0 down to 5 for w5, so list order is the reverse of creation order.
    /// After the changes w2 and w3 are gone and "late" at depth 7 takes the place w3 had, between
    /// w4 at 6 and w1 at 9.
    /// </summary>
    [Fact]
    public void WidgetsThatLeaveAndJoinInOneFrameAreListedOnceInDepthOrder()
    {
        using var ui = new UiFixture();
        var ws = new QuadWidget[6];
        for (int i = 0; i < ws.Length; i++)
        {
            ws[i] = ui.Add<QuadWidget>($"w{i}");
            ws[i].depth = 10 - i;
        }
        ui.Frame();
        // Leave, join again, leave for good, and a material change (which leaves and joins), all before the next update.
        ws[1].Enabled = false;
        ws[1].Enabled = true;
        ws[2].Enabled = false;
        ws[4].SceneObject.SetActive(false);
        ws[4].SceneObject.SetActive(true);
        ws[4].Enabled = false;
        ws[4].Enabled = true;
        ws[5].material = NewMaterial("other");
        EngineObject.DestroyImmediate(ws[3].SceneObject);
        var late = ui.Add<QuadWidget>("late");
        late.depth = 7;
        // Read before any frame has run: the list must already be sorted and free of duplicates at
        // this point. The same check after the frame shows that the update does not add the
        // rejoined widgets again.
        Assert.Equal(["w5", "w4", "late", "w1", "w0"], ui.Panel.widgetList.Select(w => w.Name));
        ui.Frame();
        Assert.Equal(["w5", "w4", "late", "w1", "w0"], ui.Panel.widgetList.Select(w => w.Name));
        // Only w5 has the other material and it sorts first, so the split is one widget, then the
        // remaining four.
        Assert.Equal(2, ui.Panel.drawCallList.Count);
        Assert.Equal(5, ui.Panel.drawCallList.Sum(c => c.WidgetCount));
    }

    /// <summary>
    /// A widget whose vertex count can change while it lives, which a plain quad can't do. It lets
    /// the tests tell a change that fits the existing buffers from one that needs a new batch.
    /// </summary>
    sealed class Strip : Widget
    {
        /// <summary>
        /// A plain field that notifies nobody: call MarkAsChanged after setting it, or the panel is
        /// not told that the geometry differs.
        /// </summary>
        public int quads = 2;

        public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols)
        {
            // Quad q covers x from q * 10 to q * 10 + 8 and y from 0 to 10, so the second spans 10
            // to 18. Corners go bottom left, top left, top right, bottom right, and each needs one
            // uv and one colour to keep the three lists equally long.
            for (int q = 0; q < quads; q++)
            {
                verts.Add(new Vector3(q * 10, 0, 0));
                verts.Add(new Vector3(q * 10, 10, 0));
                verts.Add(new Vector3(q * 10 + 8, 10, 0));
                verts.Add(new Vector3(q * 10 + 8, 0, 0));
                for (int i = 0; i < 4; i++)
                {
                    uvs.Add(new Vector2(q, i));
                    cols.Add(FillColor);
                }
            }
        }
    }

    /// <summary>
    /// Flattens the draw calls, in their order, into one new list that pairs each vertex with the
    /// uv and colour at the same index. Because it holds copied values, a list taken before Refresh
    /// still shows the old geometry afterwards. Uvs and Colors must be at least as long as
    /// Vertices, or the indexing throws.
    /// </summary>
    static List<(Vector3, Vector2, Color32)> Geometry(Panel panel) =>
        [.. panel.drawCallList.SelectMany(c => c.Call.Vertices.Select((v, i) => (v, c.Call.Uvs[i], c.Call.Colors[i])))];

    // Change, on a soft-clipping panel whose edges cut some of the widgets, and whether it batches again.
    public static TheoryData<string, bool, bool> Changes => new()
    {
        { "colour", false, false },
        { "alpha of one widget", false, false },
        { "widget moved", false, false },
        { "parent of a widget moved", false, false },
        { "widget resized", false, false },
        { "panel moved", false, false },
        { "widget hidden", false, true },
        { "more quads", false, true },
        { "depth", false, true },
        { "material", false, true },
        { "widget added", false, true },
        { "widget removed", false, true },
        { "colour", true, false },
        { "alpha of one widget", true, false },
        { "panel moved", true, false },
        { "more quads", true, true },
        { "clip region moved", true, false },
        { "clip region moved by a fraction", true, false },
        { "clip region resized", true, false },
        { "left edge of the clip region moved", true, false },
        { "clip region moved away from everything", true, false },
        { "scroll step", true, false },
        { "clip region moved and a widget recoloured", true, false },
        { "clip region moved and a widget given more quads", true, true },
        { "softness changed", true, false },
    };

    /// <summary>
    /// Applies one named change to a settled panel and checks two things: whether BatchCount rose
    /// as expected, and whether the geometry equals that of a forced rebuild. The rebuild serves as
    /// the expected value, so no vertex positions are written out here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_rewrites_the_widget_in_place_or_batches_again_and_draws_as_a_full_rebuild(string change, bool softClipped, bool batchesAgain)
    {
        using var ui = new UiFixture();
        if (softClipped)
        {
            ui.Panel.clipping = Clipping.SoftClip;
            // The region is centre x, centre y, width, height: this one covers x 10 to 110 and y
            // -30 to 30. The quads stand at x 0 to 150 in steps of 30, so some lie inside and
            // others across or beyond an edge.
            ui.Panel.baseClipRegion = new Vector4(60, 0, 100, 60);
            ui.Panel.clipSoftness = new Vector2(10, 10);
        }
        Material a = NewMaterial("A"), b = NewMaterial("B");
        var group = new SceneObject("group");
        group.Transform.SetParent(ui.Root.Transform, false);
        var quads = new QuadWidget[6];
        for (int i = 0; i < quads.Length; i++)
        {
            // Even quads hang under the group, so moving the group alone changes q0, q2 and q4
            // although their own transforms are not touched.
            quads[i] = ui.Add<QuadWidget>($"q{i}", i % 2 == 0 ? group.Transform : null);
            // q0 to q3 and the strip at depth 2 use A, q4 and q5 use B, so the starting state is
            // two draw calls.
            quads[i].material = i < 4 ? a : b;
            quads[i].depth = i;
            quads[i].Transform.LocalPosition = new Vector3(i * 30, 0, 0);
        }
        Strip strip = ui.Add<Strip>("strip");
        strip.material = a;
        strip.depth = 2;
        ui.Frame();
        int batches = ui.Panel.BatchCount;
        // Copied into an array because the panel's list may be altered by the change, and the
        // later comparison needs the earlier contents.
        var callsBefore = ui.Panel.drawCallList.ToArray();

        // The strings must match the rows of Changes exactly. There is no default case, so a row
        // without a case changes nothing, and one that expects no new batch would still pass. Add
        // the row and the case together.
        switch (change)
        {
            case "colour": quads[2].color = Color.Red; break;
            case "alpha of one widget": strip.alpha = 0.5f; break;
            case "widget moved": quads[1].Transform.LocalPosition = new Vector3(5, 7, 0); break;
            case "parent of a widget moved": group.Transform.LocalPosition = new Vector3(-40, 3, 0); break;
            case "widget resized": quads[3].SetDimensions(40, 12); break;
            case "panel moved": ui.Panel.Transform.LocalPosition = new Vector3(11, 0, 0); break;
            // Zero alpha takes the widget out of its draw call, so this batches again, while the
            // strip's 0.5 above only rewrites colours.
            case "widget hidden": quads[0].alpha = 0; break;
            case "more quads": strip.quads = 3; strip.MarkAsChanged(); break;
            // Depth -1 puts q5, with material B, before the A widgets while q4 stays behind them,
            // so B now appears at both ends of the order.
            case "depth": quads[5].depth = -1; break;
            case "material": quads[1].material = b; break;
            case "widget added": ui.Add<QuadWidget>("late").material = a; break;
            case "widget removed": EngineObject.DestroyImmediate(quads[4].SceneObject); break;
            case "clip region moved": ui.Panel.baseClipRegion = new Vector4(70, 0, 100, 60); break;
            case "clip region moved by a fraction": ui.Panel.baseClipRegion = new Vector4(60.25f, 0.5f, 100, 60); break;
            case "clip region resized": ui.Panel.baseClipRegion = new Vector4(60, 0, 80, 40); break;
            // Centre and width change together so that only one side moves: x 10 to 110 becomes 30
            // to 110.
            case "left edge of the clip region moved": ui.Panel.baseClipRegion = new Vector4(70, 0, 80, 60); break;
            // The region now starts at x 950, far past the last quad at 150, so everything lies
            // outside it. Even then the draw calls must stay as they are.
            case "clip region moved away from everything": ui.Panel.baseClipRegion = new Vector4(1000, 0, 100, 60); break;
            case "scroll step":
                // The panel goes left by 7 and the offset right by 7, so the region stays put on
                // screen while the content slides beneath it.
                ui.Panel.Transform.LocalPosition = new Vector3(-7, 0, 0);
                ui.Panel.clipOffset = new Vector2(7, 0);
                break;
            case "clip region moved and a widget recoloured":
                ui.Panel.baseClipRegion = new Vector4(50, 5, 100, 60);
                quads[2].color = Color.Red;
                break;
            case "clip region moved and a widget given more quads":
                ui.Panel.baseClipRegion = new Vector4(50, 5, 100, 60);
                strip.quads = 3;
                strip.MarkAsChanged();
                break;
            case "softness changed": ui.Panel.clipSoftness = new Vector2(5, 5); break;
        }
        ui.Frame();

        Assert.Equal(batchesAgain, ui.Panel.BatchCount > batches);
        // Without a new batch the panel must still hold the same draw calls in the same order.
        if (!batchesAgain) Assert.Equal(callsBefore, ui.Panel.drawCallList);
        // Geometry and matrices have to be captured before Refresh replaces them. Vertices are in
        // panel space, so a moved panel shows up only in the LocalToWorld matrices, which is why
        // those are compared as well.
        var geometry = Geometry(ui.Panel);
        Matrix4x4[] placement = [.. ui.Panel.drawCallList.Select(c => c.Call.LocalToWorld)];
        ui.Panel.Refresh();
        Assert.Equal(Geometry(ui.Panel), geometry);
        Assert.Equal(ui.Panel.drawCallList.Select(c => c.Call.LocalToWorld), placement);
    }

    // Steps of a scroll: the panel moves one way and its clip offset the other by as much, so the
    // soft edges sweep over a grid in panel space.
    [Theory]
    [InlineData(0f, 1f, 12, false, false)]
    [InlineData(0f, 1f, 12, true, false)]
    [InlineData(0f, 0.37f, 20, false, false)]
    [InlineData(0f, -5f, 10, true, false)]
    [InlineData(0f, -5f, 10, false, true)]
    [InlineData(0f, 40f, 5, true, false)]
    [InlineData(3f, 0f, 8, true, false)]
    [InlineData(-2.5f, 1.5f, 10, false, false)]
    [InlineData(-4f, -7f, 6, true, true)]
    [InlineData(6f, 5f, 6, true, true)]
    public void A_soft_clipped_list_scrolls_without_batching_again_and_draws_as_a_full_rebuild(float stepX, float stepY, int steps, bool compareEachStep, bool oneBatch)
    {
        var step = new Vector2(stepX, stepY);
        using var ui = new UiFixture();
        Panel panel = ui.Panel;
        panel.clipping = Clipping.SoftClip;
        // Covers x 5 to 105 and y 5 to 75. The 8 x 8 quads stand 12 apart in ten columns and eight
        // rows, with centres from 0 to 108 and 0 to 84, so the grid sticks out on all four sides
        // and steps carry quads across each soft edge.
        panel.baseClipRegion = new Vector4(55, 40, 100, 70);
        panel.clipSoftness = new Vector2(8, 12);
        Material a = NewMaterial("A"), b = NewMaterial("B");
        for (int i = 0; i < 80; i++)
        {
            var q = ui.Add<QuadWidget>($"q{i}");
            q.SetDimensions(8, 8);
            // Integer division gives the row: i = 37 is column 7, row 3, at (84, 36).
            q.Transform.LocalPosition = new Vector3(i % 10 * 12, i / 10 * 12, 0);
            // Unless oneBatch is set, each ninth quad from q4 on takes the other material. Depth
            // is 0, 1 or 2 for quads 0-29, 30-59 and 60-79, so both materials occur within one
            // depth.
            q.material = i % 9 == 4 && !oneBatch ? b : a;
            q.depth = i / 30;
        }
        ui.Frame();
        int batches = panel.BatchCount;
        for (int s = 1; s <= steps; s++)
        {
            // Both positions are computed from s and not added up, so the panel and its offset
            // cancel out at each step.
            panel.Transform.LocalPosition = new Vector3(s * step, 0);
            panel.clipOffset = -s * step;
            ui.Frame();
            Assert.Equal(batches, panel.BatchCount);
            // With compareEachStep off, only the last step is compared, so an error that builds up
            // over the in-place updates is not wiped out by a Refresh in between. With it on, each
            // step starts from a fresh batch.
            if (!compareEachStep && s < steps) continue;
            var geometry = Geometry(panel);
            var triangles = panel.drawCallList.Select(c => c.Call.Triangles.ToArray()).ToArray();
            panel.Refresh();
            Assert.Equal(Geometry(panel), geometry);
            Assert.Equal(panel.drawCallList.Select(c => c.Call.Triangles.ToArray()).ToArray(), triangles);
            // Refresh batches anew, so the next step needs a new baseline.
            batches = panel.BatchCount;
        }
    }

    /// <summary>
    /// The textures alternate t1, t2, t1 by depth. The two t1 widgets are not neighbours and can't
    /// be merged across the t2 widget without breaking depth order, hence three draw calls.
    /// </summary>
    [Fact]
    public void DifferentTexturesOnOneMaterialSplitBatches()
    {
        using var ui = new UiFixture();
        Material m = NewMaterial("M");
        var t1 = new Texture2D(4, 4);
        var t2 = new Texture2D(4, 4);
        for (int i = 0; i < 3; i++)
        {
            var w = ui.Add<QuadWidget>($"w{i}");
            w.material = m;
            w.texture = i == 1 ? t2 : t1;
            w.depth = i;
        }
        ui.Frame();
        Assert.Equal(3, ui.Panel.drawCallList.Count);
        Assert.Same(t2, ui.Panel.drawCallList[1].Texture);
    }

    [Fact]
    public void GeometryIsInPanelSpaceWithTheWidgetColour()
    {
        using var ui = new UiFixture();
        var w = ui.Add<QuadWidget>("w");
        w.SetDimensions(20, 10);
        w.Transform.LocalPosition = new Vector3(100, 50, 0);
        w.color = new Color(1, 0, 0, 0.5f);
        ui.Panel.alpha = 0.5f;
        ui.Frame();
        DrawCall dc = ui.Panel.drawCallList[0].Call;
        // A 20 x 10 quad centred at (100, 50) has its bottom left at (90, 45) and, as vertex 2,
        // its top right at (110, 55).
        Assert.Equal(new Vector3(90, 45, 0), dc.Vertices[0]);
        Assert.Equal(new Vector3(110, 55, 0), dc.Vertices[2]);
        // Widget and panel alpha multiply: 0.5 * 0.5 * 255 = 63.75, which rounds to 64.
        Assert.Equal(new Color32(255, 0, 0, 64), dc.Colors[0]);
        Assert.Equal(ui.Panel.Transform.LocalToWorldMatrix, dc.LocalToWorld);
    }

    [Fact]
    public void AMovedWidgetIsRebatchedAndAStillFrameLeavesTheDrawCallsAlone()
    {
        using var ui = new UiFixture();
        var w = ui.Add<QuadWidget>("w");
        ui.Frame();
        DrawCall dc = ui.Panel.drawCallList[0].Call;
        Vector3 before = dc.Vertices[0];
        dc.Vertices[0] = new Vector3(999, 999, 999); // a rebuild would overwrite this
        ui.Frame();
        Assert.Equal(new Vector3(999, 999, 999), dc.Vertices[0]);
        // The marker value must vanish now. The vertex ends at its first position plus 10, which
        // shows that it is computed from the widget again and not shifted from what the buffer
        // held.
        w.Transform.LocalPosition = new Vector3(10, 0, 0);
        ui.Frame();
        Assert.Equal(before + new Vector3(10, 0, 0), dc.Vertices[0]);
    }

    /// <summary>
    /// Both widgets share one draw call of two quads, hence 8 vertices. Once one has zero alpha and
    /// the other is inactive, the draw call itself goes, and the widget's reference to it is
    /// cleared.
    /// </summary>
    [Fact]
    public void DisabledAndTransparentWidgetsDrawNothing()
    {
        using var ui = new UiFixture();
        var a = ui.Add<QuadWidget>("a");
        var b = ui.Add<QuadWidget>("b");
        ui.Frame();
        Assert.Equal(8, ui.Panel.drawCallList[0].Call.Vertices.Count);
        a.alpha = 0;
        b.SceneObject.SetActive(false);
        ui.Frame();
        Assert.Empty(ui.Panel.drawCallList);
        Assert.Null(a.drawCall);
    }

    [Fact]
    public void ThreeAutomaticPanelsTakeEverySecondQueue()
    {
        using var ui = new UiFixture();
        Material[] mats = [NewMaterial("a"), NewMaterial("b"), NewMaterial("c")];
        // Builds a panel with one draw call per widget, since each widget takes a different
        // material. calls must not exceed the three entries of mats.
        Panel MakePanel(int depth, int calls)
        {
            var o = new SceneObject($"p{depth}");
            o.Transform.SetParent(ui.Root.Transform, false);
            var p = o.AddComponent<Panel>();
            p.depth = depth;
            for (int i = 0; i < calls; i++)
            {
                var w = ui.Add<QuadWidget>($"w{i}", o.Transform);
                w.material = mats[i];
                w.depth = i;
            }
            return p;
        }
        ui.Panel.depth = -1;
        ui.Panel.SceneObject.SetActive(true);
        // Created in the order 3, 1, 2 so that the queues can only come out right if panels are
        // sorted by depth. The fixture's own panel comes first at -1 but has no widgets, so it
        // uses up no queue.
        var p3 = MakePanel(3, 3);
        var p1 = MakePanel(1, 2);
        var p2 = MakePanel(2, 1);
        ui.Frame();
        Assert.Equal(new[] { 3000, 3002 }, p1.drawCallList.Select(c => c.RenderQueue));
        Assert.Equal(new[] { 3004 }, p2.drawCallList.Select(c => c.RenderQueue));
        Assert.Equal(new[] { 3006, 3008, 3010 }, p3.drawCallList.Select(c => c.RenderQueue));
        // An automatic panel gets its starting queue written back: two draw calls of p1 and one of
        // p2 take 3000 to 3004, so p3 begins at 3006.
        Assert.Equal(3006, p3.startingRenderQueue);
    }

    /// <summary>
    /// The panel before takes 3000, so the running queue stands at 3002. StartAt 3100 uses 3100 and
    /// 3102 and moves it to 3104. Explicit puts both draw calls on 3100 and moves it to 3102.
    /// StartAt 2000 ends below 3002, and the running queue does not go back, so the last panel gets
    /// 3002.
    /// </summary>
    [Theory]
    [InlineData(PanelRenderQueue.StartAt, 3100, new[] { 3100, 3102 }, 3104)]
    [InlineData(PanelRenderQueue.Explicit, 3100, new[] { 3100, 3100 }, 3102)]
    [InlineData(PanelRenderQueue.StartAt, 2000, new[] { 2000, 2002 }, 3002)]
    public void StartAtAndExplicitPanelsPushTheRunningQueue(PanelRenderQueue mode, int start, int[] expected, int next)
    {
        using var ui = new UiFixture();
        Material a = NewMaterial("a"), b = NewMaterial("b");
        var first = ui.Add<QuadWidget>("first");
        first.material = a;
        ui.Panel.depth = 0;
        var o = new SceneObject("fixed");
        o.Transform.SetParent(ui.Root.Transform, false);
        var fixedPanel = o.AddComponent<Panel>();
        fixedPanel.depth = 1;
        fixedPanel.renderQueue = mode;
        fixedPanel.startingRenderQueue = start;
        ui.Add<QuadWidget>("x", o.Transform).material = a;
        var y = ui.Add<QuadWidget>("y", o.Transform);
        y.material = b;
        y.depth = 1;
        var o2 = new SceneObject("after");
        o2.Transform.SetParent(ui.Root.Transform, false);
        var after = o2.AddComponent<Panel>();
        after.depth = 2;
        ui.Add<QuadWidget>("z", o2.Transform).material = a;
        ui.Frame();
        Assert.Equal(3000, ui.Panel.drawCallList[0].RenderQueue);
        Assert.Equal(expected, fixedPanel.drawCallList.Select(c => c.RenderQueue));
        Assert.Equal(next, after.drawCallList[0].RenderQueue);
    }

    /// <summary>
    /// Notes the queue of the panel's first draw call at the moment it is called, so the journal
    /// shows whether queues were handed out before the call. The panel must have at least one draw
    /// call, or the index throws.
    /// </summary>
    sealed class Sorter(Panel panel, List<string> journal, string id) : ISortBehaviour
    {
        public void UpdateSortUI() => journal.Add($"{id}:{panel.drawCallList[0].RenderQueue}");
    }

    [Fact]
    public void SortBehavioursRunAfterTheirPanelTookItsQueuesAndARendererFitsBetween()
    {
        using var ui = new UiFixture();
        Material a = NewMaterial("a"), b = NewMaterial("b");
        var low = ui.Add<QuadWidget>("low");
        low.material = a;
        var high = ui.Add<QuadWidget>("high");
        high.material = b;
        high.depth = 1;
        var journal = new List<string>();
        var sorter = new Sorter(ui.Panel, journal, "s");
        // Added twice on purpose: the journal must show a single call, and the second removal must
        // find nothing left.
        ui.Panel.AddUISort(sorter);
        ui.Panel.AddUISort(sorter);
        ui.Frame();
        Assert.Equal(["s:3000"], journal);
        Assert.True(ui.Panel.RemoveUISort(sorter));
        Assert.False(ui.Panel.RemoveUISort(sorter));

        // A mesh renderer on the free queue just above the first batch draws between the two.
        var effect = new SceneObject("effect");
        effect.Transform.SetParent(ui.Root.Transform, false);
        var mesh = new Mesh();
        mesh.Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)];
        mesh.Triangles = [0, 1, 2];
        effect.AddComponent<MeshFilter>().Mesh = mesh;
        var mat = NewMaterial("fx");
        // low has queue 3000 and high 3002, so the renderer takes the free 3001. drawCall is set
        // by the frame above, so this can't be read earlier.
        mat.RenderQueue = low.drawCall!.RenderQueue + 1;
        effect.AddComponent<MeshRenderer>().SharedMaterial = mat;
        ui.Frame();
        var items = RenderSystem.Current.Recording!.LastFrame[0].Items;
        // An item without a DrawCall comes from the mesh renderer. The others are told apart by
        // comparing their draw call with the one that low belongs to.
        Assert.Equal(["low", "effect", "high"], items.Select(i => i.DrawCall is { } dc ? (dc == low.drawCall!.Call ? "low" : "high") : "effect"));
    }

    [Fact]
    public void AWidgetAloneInItsDrawCallSwapsTheTextureInPlace()
    {
        using var ui = new UiFixture();
        var w = ui.Add<QuadWidget>("w");
        w.texture = new Texture2D(4, 4) { Name = "first" };
        ui.Frame();
        PanelDrawCall dc = w.drawCall!;
        Assert.Equal(1, dc.WidgetCount);
        var second = new Texture2D(4, 4) { Name = "second" };
        // The setter passes the texture on to the underlying draw call at once, before any frame.
        // The frame that follows must not put the widget's first texture back.
        dc.Texture = second;
        Assert.Same(second, dc.Call.Texture);
        ui.Frame();
        Assert.Same(second, RenderSystem.Current.Recording!.LastFrame[0].Items[0].DrawCall!.Texture);
    }

    [Fact]
    public void ClipOffsetMovesTheFinalRegionAndNotifiesChainedAndReplacedHandlers()
    {
        using var ui = new UiFixture();
        Panel p = ui.Panel;
        p.clipping = Clipping.SoftClip;
        p.baseClipRegion = new Vector4(10, 20, 300, 200);
        p.clipSoftness = new Vector2(8, 6);
        var calls = new List<string>();
        p.onClipMove += _ => calls.Add("a");
        p.onClipMove += x => calls.Add(x == p ? "b" : "?");
        // The offset is added to the region's centre and the size is kept: 10 + 5 = 15 and 20 - 40
        // = -20. Handlers run inside the setter, so no frame is needed before the checks.
        p.clipOffset = new Vector2(5, -40);
        Assert.Equal(new Vector4(15, -20, 300, 200), p.finalClipRegion);
        Assert.Equal(["a", "b"], calls);
        p.clipOffset = new Vector2(5.0005f, -40); // below the change threshold
        Assert.Equal(2, calls.Count);
        // Plain assignment drops the two chained handlers. The next line shows that changing the
        // base region notifies too, and only "c" is added.
        p.onClipMove = _ => calls.Add("c");
        p.baseClipRegion = new Vector4(0, 0, 100, 100);
        Assert.Equal(["a", "b", "c"], calls);
    }

    [Fact]
    public void SoftClippingLimitsTheDrawCallsToTheFinalRegion()
    {
        using var ui = new UiFixture();
        Panel p = ui.Panel;
        ui.Add<QuadWidget>("w");
        p.clipping = Clipping.SoftClip;
        p.baseClipRegion = new Vector4(0, 0, 200, 100);
        p.clipOffset = new Vector2(50, 0);
        ui.Frame();
        DrawCall dc = p.drawCallList[0].Call;
        Assert.True(dc.Clipping);
        // The final region is centred at (50, 0), so its lower corner is 50 - 200 / 2 = -50 by 0 -
        // 100 / 2 = -50. Rect takes that corner and the size, while the clip region takes the
        // centre.
        Assert.Equal(new Rect(-50, -50, 200, 100), dc.ClipRect);
        Vector3[] c = p.worldCorners;
        // Corner 0 is the lower left and corner 2 the upper right. They are in world space, so
        // they are taken back into the root's space before comparing.
        Assert.Equal(-50, ui.Root.Transform.InverseTransformPoint(c[0]).X, 3);
        Assert.Equal(50, ui.Root.Transform.InverseTransformPoint(c[2]).Y, 3);
        Assert.Equal(200, p.GetFactPanelSize().X, 3);
        Assert.Equal(100, p.GetFactPanelSize().Y, 3);
        Assert.Equal(new Vector2(200, 100), p.GetViewSize());

        p.clipping = Clipping.None;
        ui.Frame();
        // dc was fetched before the change, so this also needs the panel to keep the same draw
        // call when clipping is turned off.
        Assert.False(dc.Clipping);
    }

    // A white quad sticking out of a soft region on black: across the middle row, each pixel's red
    // is the fade at its centre, 0 at the region's side rising to full over the softness.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SoftEdgesFadeEachPixelToNothingAtTheRegionsBorderAndFollowTheClipOffset(bool drawsAtOnce)
    {
        using var ui = new UiFixture();
        Panel p = SoftPanelDrawn(ui, drawsAtOnce, new Vector4(0, 0, 200, 100), new Vector2(10, 10));
        var w = ui.Add<QuadWidget>("w");
        w.SetDimensions(300, 60); // sticks out 50 on both sides
        ui.Frame();
        // Still four vertices although the quad sticks out: the geometry is not cut at the region,
        // and the fade has to come from drawing each pixel.
        Assert.Equal(4, p.drawCallList[0].Call.Vertices.Count);
        AssertRow(ui, p, -100, 100);

        int batches = p.BatchCount;
        // Moves the edges from -100 and 100 to -70 and 130. The quad reaches from -150 to 150, so
        // it still covers both.
        p.clipOffset = new Vector2(30, 0);
        ui.Frame();
        Assert.Equal(batches, p.BatchCount);
        AssertRow(ui, p, -70, 130);

        p.clipSoftness = new Vector2(4, 4);
        ui.Frame();
        Assert.Equal(batches, p.BatchCount);
        AssertRow(ui, p, -70, 130);
    }

    // The fixture's panel, soft-clipped, drawn into pixels that can be read back.
    static Panel SoftPanelDrawn(UiFixture ui, bool drawsAtOnce, Vector4 region, Vector2 softness)
    {
        RecordingBackend rec = RenderSystem.Current.Recording!;
        rec.Rasterize = true;
        rec.DrawsAtOnce = drawsAtOnce;
        Panel p = ui.Panel;
        p.clipping = Clipping.SoftClip;
        p.baseClipRegion = region;
        p.clipSoftness = softness;
        return p;
    }

    /// <summary>
    /// Reads the pixel row through the panel's origin and compares each red value with the expected
    /// fade. left and right are the region's sides in panel units, and the panel's x axis must run
    /// along the screen's.
    /// </summary>
    static void AssertRow(UiFixture ui, Panel p, float left, float right)
    {
        Vector2 softness = p.clipSoftness;
        var row = new Color32[1280];
        Vector3 origin = ui.Camera.WorldToScreenPoint(p.Transform.TransformPoint(Vector3.Zero));
        Vector3 unit = ui.Camera.WorldToScreenPoint(p.Transform.TransformPoint(Vector3.UnitX)) - origin;
        RenderSystem.Current.Recording!.ReadPixels(null, 0, (int)origin.Y, row.Length, 1, row);
        for (int x = 0; x < row.Length; x++)
        {
            // Maps the pixel's centre, hence the half, back to panel units by means of the screen
            // positions of the panel's origin and of the point one unit to its right.
            float local = (x + 0.5f - origin.X) / unit.X;
            // The distance to the nearer side divided by the softness. With left = -100 and
            // softness 10, a pixel at -95 gives 0.5 and so a red of about 127, one at -90 gives
            // full red, and outside the region the value is negative and clamps to 0.
            float fade = Math.Clamp(Math.Min(local - left, right - local) / softness.X, 0f, 1f);
            // The 300-wide quad ends at 150 on either side. This is tied to the caller's widget
            // and must change with its width.
            if (local < -150 || local > 150) fade = 0;
            Assert.InRange(row[x].R, fade * 255 - 2, fade * 255 + 2);
        }
    }

    // The per-pixel fade of a scrolled list reads back as the same list batched afresh in place.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scrolled_soft_list_draws_the_same_pixels_as_one_batched_afresh(bool drawsAtOnce)
    {
        using var ui = new UiFixture();
        Panel panel = SoftPanelDrawn(ui, drawsAtOnce, new Vector4(55, 40, 100, 70), new Vector2(8, 12));
        RecordingBackend rec = RenderSystem.Current.Recording!;
        for (int i = 0; i < 80; i++)
        {
            var q = ui.Add<QuadWidget>($"q{i}");
            q.SetDimensions(8, 8);
            q.Transform.LocalPosition = new Vector3(i % 10 * 12, i / 10 * 12, 0);
            // Green cycles through 0, 0.5 and 1, so neighbouring quads differ and a mix-up between
            // them would show. Red is full in each quad, so a lower red value can only come from
            // the soft edge.
            q.color = new Color(1, i % 3 / 2f, 0.5f, 1);
        }
        ui.Frame();
        for (int s = 1; s <= 5; s++)
        {
            panel.Transform.LocalPosition = new Vector3(-3.5f * s, 2.25f * s, 0);
            panel.clipOffset = new Vector2(3.5f * s, -2.25f * s);
            ui.Frame();
        }
        var scrolled = new Color32[1280 * 720];
        rec.ReadPixels(null, 0, 0, 1280, 720, scrolled);
        // Makes sure that partly faded pixels are present. Without it, two empty images would
        // compare equal and the test would prove nothing.
        Assert.Contains(scrolled, c => c.R is > 0 and < 250);
        panel.Refresh();
        // Refresh rebuilds the batches, but only a frame draws them into the pixels read next.
        ui.Frame();
        var fresh = new Color32[1280 * 720];
        rec.ReadPixels(null, 0, 0, 1280, 720, fresh);
        Assert.Equal(fresh, scrolled);
    }

    [Fact]
    public void ConstrainOffsetKeepsContentInsideOrCoveringTheRegion()
    {
        using var ui = new UiFixture();
        Panel p = ui.Panel;
        p.clipping = Clipping.SoftClip;
        p.clipSoftness = Vector2.Zero;
        p.baseClipRegion = new Vector4(0, 0, 200, 100);
        // The region covers x -100 to 100. The content, 0 to 110 wide, fits but ends 10 too far
        // right, so it is pushed back by 10.
        Assert.Equal(new Vector3(-10, 0, 0), p.CalculateConstrainOffset(new Vector2(0, -10), new Vector2(110, 10)));
        // Taller than the region and pulled down too far: its top goes back to the region's top.
        Assert.Equal(new Vector3(0, 30, 0), p.CalculateConstrainOffset(new Vector2(-50, -300), new Vector2(50, 20)));
    }

    [Fact]
    public void FullScreenPanelSpansTheCameraView()
    {
        using var ui = new UiFixture();
        Assert.Equal(new Vector2(1280, 720), ui.Panel.GetViewSize());
        // In the camera's space, which sits under the root and so counts in design units.
        Vector2 fact = ui.Panel.GetFactPanelSize();
        Assert.Equal(1280, fact.X, 2);
        Assert.Equal(720, fact.Y, 2);
    }

    [Fact]
    public void DrawCallsReachTheCameraThroughTheDrawSource()
    {
        using var ui = new UiFixture();
        var w = ui.Add<QuadWidget>("w");
        ui.Frame();
        var items = RenderSystem.Current.Recording!.LastFrame[0].Items;
        Assert.Single(items);
        // The recorded item is the very draw call the panel built. Disabling the panel then leaves
        // an empty item list, while the camera's frame is still recorded.
        Assert.Same(w.drawCall!.Call, items[0].DrawCall);
        ui.Panel.Enabled = false;
        ui.Frame();
        Assert.Empty(RenderSystem.Current.Recording!.LastFrame[0].Items);
    }
}
