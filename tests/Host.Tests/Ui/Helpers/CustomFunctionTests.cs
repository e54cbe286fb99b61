/*
 * Tests the static helpers of CustomFunction: tweens along paths and to points, batch click
 * binding, child copies, tiles and the camera capture. Most tests call a helper, step the engine
 * by 0.05 s a frame and compare the tween or the scene with hand-worked values. The capture has
 * its own class, because it needs an engine with a temporary writable folder, a fixed screen size
 * and a log to read.
 */
using System.Numerics;
using Kel;
using Kiln;
using StbImageSharp;
using Tweening;
using Widgets;

namespace Host.Tests.Ui.Helpers;

/// <summary>The scripts' tween, click-binding, tile and capture helpers.</summary>
public sealed class CustomFunctionTests : IDisposable
{
    readonly UiHostFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The last marker is replaced by the end point. With three markers at x = 10, 11 and 12, the
    /// path keeps 10 and 11; a single marker is itself the last, so the path is just start and end,
    /// as with none.
    /// </summary>
    [Theory]
    [InlineData(0, "(1, 2, 3) (9, 9, 9)")]
    [InlineData(1, "(1, 2, 3) (9, 9, 9)")]
    [InlineData(3, "(1, 2, 3) (10, 0, 0) (11, 0, 0) (9, 9, 9)")]
    public void A_path_goes_from_the_start_through_the_markers_but_the_last_to_the_end(int markers, string points)
    {
        var mover = new SceneObject("Mover");
        mover.Transform.Position = new Vector3(1, 2, 3);
        var path = new SceneObject("Path");
        for (int i = 0; i < markers; i++)
        {
            var m = new SceneObject($"m{i}");
            m.Transform.SetParent(path.Transform, false);
            m.Transform.LocalPosition = new Vector3(10 + i, 0, 0);
        }
        int arrived = 0;
        // The cast gives access to the waypoints and path settings, which the general tween type
        // may not offer.
        var tween = (PathTween)CustomFunction.DOPathByCatmullRom(mover.Transform, new Vector3(9, 9, 9), path.Transform, 0.5f, () => arrived++);

        Assert.Equal(points, string.Join(" ", tween.Waypoints.Select(p => $"({p.X}, {p.Y}, {p.Z})")));
        Assert.Equal((PathType.CatmullRom, PathMode.Full3D, 10), (tween.PathType, tween.PathMode, tween.Resolution));
        // Twelve frames make 0.6 s, past the 0.5 s flight, so a callback that ran more than once
        // would be counted too.
        ui.Frames(12, 0.05);
        Assert.Equal(1, arrived);
        Assert.Equal(new Vector3(9, 9, 9), mover.Transform.Position);
    }

    [Fact]
    public void Clicks_on_a_bound_batch_report_each_object_and_its_index_and_binding_again_replaces_them()
    {
        var objects = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            objects[i] = new SceneObject($"b{i}");
            objects[i].Transform.SetParent(ui.Root.Transform, false);
            // Centres at -300, 0 and 300 with a width of 200 leave gaps of 100, so a tap hits one
            // object only.
            objects[i].Transform.LocalPosition = new Vector3(-300 + 300 * i, 0, 0);
            objects[i].AddComponent<QuadWidget>().SetDimensions(200, 100);
            objects[i].AddComponent<Widgets.BoxCollider>().size = new Vector3(200, 100, 0);
        }
        var got = new List<string>();
        CustomFunction.KwidAddClicks(objects, (go, i) => got.Add($"{go.Name}:{i}"));
        ui.Frame();
        var pointer = new SyntheticPointer(ui.Engine, ui.Camera);
        foreach (SceneObject o in objects) pointer.Tap(pointer.ScreenOf(o.Transform.Position));
        // The index is the place in the bound array, so the third object now reports 0. The single
        // entry from its last tap shows that the earlier handler is gone.
        CustomFunction.KwidAddClicks([objects[2]], (go, i) => got.Add($"again {go.Name}:{i}"));
        pointer.Tap(pointer.ScreenOf(objects[2].Transform.Position));
        Assert.Equal(["b0:0", "b1:1", "b2:2", "again b2:0"], got);
    }

    [Fact]
    public void A_child_copy_lands_under_the_parent_at_its_origin()
    {
        var parent = new SceneObject("Parent") { Layer = 5 };
        var template = new SceneObject("Item");
        // Away from zero, so that the zero position expected of the copy proves a reset. The layer
        // 5 likewise comes from the parent, and the name carries no suffix.
        template.Transform.LocalPosition = new Vector3(4, 4, 4);
        SceneObject copy = CustomFunction.KwidAddChild(parent, template)!;
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(("Item", 5, Vector3.Zero), (copy.Name, copy.Layer, copy.Transform.LocalPosition));
        Assert.Null(CustomFunction.KwidAddChild(null, template));
    }

    [Fact]
    public void An_object_that_is_a_tile_fills_the_cell_and_any_other_clears_it()
    {
        TileMap map = new SceneObject("Map").AddComponent<TileMap>();
        var cell = new Cell(2, 3, 0);
        var tile = new Tile();
        CustomFunction.SetTileByObject(map, tile, cell);
        Assert.Same(tile, map.GetTile(cell));
        // The cell is still filled from the first call, so an empty cell afterwards means that
        // this call removed the tile.
        CustomFunction.SetTileByObject(map, new SceneObject("NotATile"), cell);
        Assert.False(map.HasTile(cell));
    }

    [Fact]
    public void Moves_and_the_float_tween_take_their_time_and_ease()
    {
        var o = new SceneObject("O");
        Tween move = CustomFunction.DOLocalMove(o.Transform, new Vector3(10, 0, 0), 0.2f, Ease.Linear);
        Tween world = CustomFunction.DOMove(new SceneObject("W").Transform, Vector3.One, 0.4f, Ease.InQuad);
        Tweener<float> f = CustomFunction.FlowtToForFloat(2, 6, 0.4f);
        // Starts at a value the tween does not hold, so reading 2 afterwards proves that the
        // update callback ran.
        float seen = 0;
        TweenSettings.OnUpdate(f, () => seen = f.StartValue);
        ui.Frames(2, 0.05);
        // Two frames are 0.1 s, half of the 0.2 s move, and linear easing puts the object at half
        // of 10.
        Assert.Equal(5f, o.Transform.LocalPosition.X, 3);
        Assert.Equal((Ease.Linear, Ease.InQuad, 0.4f), (move.Ease, world.Ease, f.Duration));
        Assert.Equal((2f, 6f), (seen, f.EndValue));
    }
}

/// <summary>The camera capture, on an engine whose writable folder is a temporary one.</summary>
public sealed class CaptureTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists when the engine is
    /// given its path.
    /// </summary>
    readonly TempFolder data = new();
    readonly Engine engine;
    readonly UiScreen screen;
    readonly LogCapture log = new();

    public CaptureTests()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = data.Path });
        // The pixel size matches the size the UI screen is built with, so a widget unit is one
        // pixel and the 600 by 600 widget gives a 600 by 600 picture.
        RenderSystem.Current.SetScreenSize(1280, 720);
        screen = UiScreen.Build(1280, 720);
        engine.Step(0.016);
    }

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
        // Goes last, after the engine that was given this folder to write to.
        data.Dispose();
    }

    [Fact]
    public void A_capture_writes_the_middle_rectangle_as_a_png_and_tells_its_path()
    {
        var shotWidget = new SceneObject("Frame").AddComponent<QuadWidget>();
        shotWidget.SetDimensions(720, 1280);
        var rect = new SceneObject("Rect").AddComponent<QuadWidget>();
        rect.SetDimensions(600, 600);
        string? path = CustomFunction.CaptureCamera(screen.Camera, rect.SceneObject, shotWidget);

        // Separators are made equal on both sides, because Path.Combine uses those of the
        // platform.
        Assert.Equal(Path.Combine(data.Path, "ShareScreenshot.png").Replace('\\', '/'), path!.Replace('\\', '/'));
        ImageResult png = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        Assert.Equal((600, 600), (png.Width, png.Height));
        Assert.True(log.Has("截屏了一张照片: " + path));
        // The capture has to leave neither the camera nor the render system bound to its texture,
        // or later drawing would go there instead of the screen.
        Assert.Null(screen.Camera.TargetTexture);
        Assert.Null(RenderTexture.Active);
    }
}
