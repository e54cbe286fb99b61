/*
 * Checks loading by name from the package's Resources folder: text, prefabs and images, plus
 * caching, refused paths, unloading and the asynchronous form. Each test writes its files into a
 * ContentEngine's package first and then goes through the static Resources calls. Prefab tests
 * also read Probe.Journal, a static list of life-cycle events that is cleared before each test and
 * locked on each access.
 */
using Kiln;

namespace Kiln.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel. SceneManagerTests is in the same one
/// because both clear and compare the static journal.
/// </summary>
[Collection("Probe journal")]
public class ResourceTests : IDisposable
{
    readonly ContentEngine t = new();

    public ResourceTests()
    {
        lock (Probe.Journal) Probe.Journal.Clear();
    }

    public void Dispose() => t.Dispose();

    const string Prefab = """
        { "format": 1, "objects": [ { "id": 1, "name": "Quillon", "components": [ { "type": "Probe", "fields": { "Label": "q" } } ],
          "children": [ { "name": "child" } ] } ] }
        """;

    [Fact]
    public void A_text_resource_loads_by_name_with_bytes_and_text_and_is_answered_again()
    {
        // The leading mark is stored as the UTF-8 bytes EF BB BF. Text must drop it, while Bytes
        // must keep the file as it is, hence 0xEF at index 0.
        t.Write("Resources/Config/game.txt", "\uFEFF配置=1");
        TextAsset text = Resources.Load<TextAsset>("Config/game")!;
        Assert.Equal("game", text.Name);
        Assert.Equal("配置=1", text.Text);
        Assert.Equal(0xEF, text.Bytes[0]);
        Assert.Same(text, Resources.Load("Config/game"));
        // The asset is already loaded, but asking for it as another type gives null, not an
        // exception.
        Assert.Null(Resources.Load<AssetBundle>("Config/game"));
        Assert.Null(Resources.Load("Config/missing"));
    }

    [Fact]
    public void A_prefab_loads_as_a_template_that_instantiates_into_the_active_scene()
    {
        t.Write("Resources/Quillon.prefab.json", Prefab);
        var template = Resources.Load<SceneObject>("Quillon")!;
        // A template belongs to no scene, so it is inactive, cannot be found by name and has not
        // woken its Probe; the journal stays empty until Instantiate makes a copy.
        Assert.Null(template.Scene);
        Assert.False(template.ActiveInHierarchy);
        Assert.Null(SceneObject.Find("Quillon"));
        lock (Probe.Journal) Assert.Empty(Probe.Journal);

        SceneObject copy = EngineObject.Instantiate(template);
        Assert.Equal("Quillon(Clone)", copy.Name);
        Assert.Same(t.Engine.ActiveScene, copy.Scene);
        Assert.NotNull(copy.Transform.Find("child"));
        // One awake, from the copy alone. The other part is "-" because the prefab fills only
        // Label.
        lock (Probe.Journal) Assert.Equal(["q.awake other=- found=-"], Probe.Journal);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../outside")]
    [InlineData("a\\..\\b")]
    public void Paths_that_would_leave_the_package_are_refused(string path)
    {
        File.WriteAllText(Path.Combine(t.Root, "outside.txt"), "secret");
        Assert.Null(Resources.Load(path));
        // Asks the package directly as well, with the extension that Resources.Load leaves out, so
        // the refusal is checked at both levels.
        Assert.Null(t.Engine.Package.ReadAllBytes(path + ".txt"));
    }

    [Fact]
    public void Unloading_unused_assets_lets_go_of_unreferenced_ones_and_keeps_held_ones()
    {
        t.Write("Resources/held.txt", "a");
        t.Write("Resources/dropped.txt", "b");
        TextAsset held = Resources.Load<TextAsset>("held")!;
        // Only a weak reference reaches this method. A strong one in a local could keep the asset
        // alive and make the IsAlive check fail.
        WeakReference dropped = LoadWeakly("dropped");
        bool told = false;
        t.Engine.Resources.UnloadingUnusedAssets += () => told = true;
        Assert.True(Resources.UnloadUnusedAssets().IsDone);
        Assert.True(told);
        Assert.False(dropped.IsAlive);
        Assert.Same(held, Resources.Load("held"));
        // Dropping an asset is not final: the next load brings its content back from the package.
        Assert.Equal("b", Resources.Load<TextAsset>("dropped")!.Text);
    }

    /// <summary>
    /// Inlining could leave the loaded asset in the caller's frame, where the collector would still
    /// see it as in use.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference LoadWeakly(string path) => new(Resources.Load(path));

    [Fact]
    public void An_asynchronous_resource_load_ends_in_the_next_frame()
    {
        t.Write("Resources/later.txt", "x");
        ResourceRequest r = Resources.LoadAsync("later");
        // Not done even though the file is small and present: completion is delivered by a frame,
        // so callers can rely on the request being pending at first.
        Assert.False(r.IsDone);
        t.Frame();
        Assert.True(r.IsDone);
        Assert.Equal("x", ((TextAsset)r.Asset!).Text);
    }

    [Fact]
    public void Unloading_a_resource_destroys_it_and_a_later_load_reads_it_again()
    {
        t.Write("Resources/once.txt", "x");
        var first = Resources.Load<TextAsset>("once")!;
        Resources.UnloadAsset(first);
        // The comparison with null is true for a destroyed object although the variable still
        // holds a reference. That is why NotSame below can still tell the old instance from the
        // new one.
        Assert.True(first == null);
        var second = Resources.Load<TextAsset>("once");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Images_load_as_textures_and_unknown_kinds_as_text()
    {
        t.Write("Resources/data.bytes", "raw");
        File.WriteAllBytes(Path.Combine(t.PackageRoot, "Resources", "icon.png"), WebServerFixture.Png);
        Texture2D icon = Resources.Load<Texture2D>("icon")!;
        // The name has no extension, the size is the 3 by 2 of the fixture image, and the wrap
        // mode is Clamp without being asked for.
        Assert.Equal(("icon", 3, 2, TextureWrapMode.Clamp), (icon.Name, icon.Width, icon.Height, icon.WrapMode));
        Assert.Equal("raw", Resources.Load<TextAsset>("data")!.Text);
    }
}
