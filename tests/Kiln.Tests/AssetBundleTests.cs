/*
 * Tests asset bundles packed by ContentEngine.Bundle from pairs of path and text: how they load
 * from bytes, from a file or in the background, and how assets are found, linked and unloaded.
 * Entries is the content most of the tests share, and WriteBundle puts a bundle on disk where a
 * file is needed. SheetDecoder must be registered for ".sheet" before Icons is loaded, since it
 * makes the sub-assets that two of the tests count. Asynchronous requests move on through
 * t.Frame().
 */
using System.Text;
using Kiln;

namespace Kiln.Tests;

/// <summary>A stand-in of an image atlas: the main asset and one sub-asset per line of the file.</summary>
public sealed class Sheet(string name) : EngineObject(name);

public sealed class SheetDecoder : IAssetDecoder
{
    /// <summary>
    /// Empty lines are dropped, so "ok\ncancel\n" gives two sub-assets and not a blank third. The
    /// main asset is returned rather than added, and the tests expect it ahead of the sub-assets.
    /// </summary>
    public EngineObject Decode(AssetSource source)
    {
        foreach (string line in Encoding.UTF8.GetString(source.Bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            source.AddSubAsset(new Sheet(line));
        return new Sheet(source.Name);
    }
}

public class AssetBundleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test. Several tests leave a bundle named
    /// "ui/login" loaded, and the next one could not load that name again in the same engine.
    /// </summary>
    readonly ContentEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The order matters: GetAllAssetNames is expected to list the assets as they stand here. The
    /// Login prefab refers to Strings.txt by its full path, which lets a test follow a reference
    /// inside the bundle.
    /// </summary>
    static readonly (string, string)[] Entries =
    [
        ("bundle.json", """{ "name": "ui/login" }"""),
        ("Assets/AssetsBundle/UI/Login.prefab", """{ "objects": [ { "name": "Login", "components": [ { "type": "Everything", "fields": { "Notes": {"asset": "Assets/AssetsBundle/UI/Strings.txt"} } } ] } ] }"""),
        ("Assets/AssetsBundle/UI/Strings.txt", "登录"),
        ("Assets/AssetsBundle/UI/Icons.sheet", "ok\ncancel\n"),
    ];

    string WriteBundle(string file, params (string, string)[] entries)
    {
        string path = Path.Combine(t.Root, file);
        File.WriteAllBytes(path, ContentEngine.Bundle(entries));
        return path;
    }

    [Fact]
    public void A_bundle_from_a_file_loads_assets_by_path_or_short_name_with_their_references()
    {
        AssetBundle b = AssetBundle.LoadFromFile(WriteBundle("login.dat", Entries))!;
        Assert.Equal("ui/login", b.Name);
        // bundle.json is not listed, as it names the bundle and is not an asset of it.
        Assert.Equal(["Assets/AssetsBundle/UI/Login.prefab", "Assets/AssetsBundle/UI/Strings.txt", "Assets/AssetsBundle/UI/Icons.sheet"], b.GetAllAssetNames());
        var text = b.LoadAsset<TextAsset>("Assets/AssetsBundle/UI/Strings.txt")!;
        Assert.Equal("登录", text.Text);
        // The short name leaves out folder and extension and ignores case. Getting the same object
        // shows that a second load does not decode the asset again.
        Assert.Same(text, b.LoadAsset("strings"));
        var login = b.LoadAsset<SceneObject>("Assets/AssetsBundle/UI/Login.prefab")!;
        // A loaded prefab is a template that stands in no scene.
        Assert.Null(login.Scene);
        Assert.Same(text, login.GetComponent<Everything>()!.Notes);
        // Login exists but is a SceneObject, so asking for it as a TextAsset gives null, just as
        // an unknown name does.
        Assert.Null(b.LoadAsset<TextAsset>("Login"));
        Assert.Null(b.LoadAsset("nothing"));
        Assert.Same(b, t.Engine.Bundles.Find("ui/login"));
    }

    [Fact]
    public void Sub_assets_come_from_the_registered_decoder_after_the_main_asset()
    {
        t.Engine.AssetDecoders.Register(".sheet", new SheetDecoder());
        AssetBundle b = AssetBundle.LoadFromMemory(ContentEngine.Bundle(Entries))!;
        EngineObject[] all = b.LoadAssetWithSubAssets("Icons");
        Assert.Equal(["Icons", "ok", "cancel"], all.Select(a => a.Name));
        Assert.IsType<Sheet>(b.LoadAsset("Assets/AssetsBundle/UI/Icons.sheet"));
        // Counts main assets only: Login, Strings and Icons. With "ok" and "cancel" it would be
        // five.
        Assert.Equal(3, b.LoadAllAssets().Length);
    }

    [Fact]
    public void Unloading_with_objects_destroys_the_loaded_assets_and_without_keeps_them()
    {
        AssetBundle first = AssetBundle.LoadFromMemory(ContentEngine.Bundle(Entries))!;
        var kept = first.LoadAsset<TextAsset>("Strings")!;
        first.Unload(false);
        // The variable still holds a reference, so this passes only through the type's own ==
        // operator, which reports an unloaded bundle as null. Assert.Null looks at the bare
        // reference and would fail here.
        Assert.True(first == null);
        Assert.True(kept);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        AssetBundle second = AssetBundle.LoadFromMemory(ContentEngine.Bundle(Entries))!;
        var gone = second.LoadAsset<TextAsset>("Strings")!;
        var prefab = second.LoadAsset<SceneObject>("Login")!;
        second.Unload(true);
        Assert.True(gone == null);
        Assert.True(prefab == null);
        // The unloaded bundle can still be called and answers null instead of throwing.
        Assert.Null(second.LoadAsset("Strings"));
    }

    [Fact]
    public void A_second_bundle_of_the_same_name_is_refused_until_the_first_is_unloaded()
    {
        byte[] bytes = ContentEngine.Bundle(Entries);
        AssetBundle first = AssetBundle.LoadFromMemory(bytes)!;
        // The same bytes carry the same name, "ui/login". The refusal comes as null, not as an
        // exception.
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        first.Unload(false);
        Assert.NotNull(AssetBundle.LoadFromMemory(bytes));
    }

    [Theory]
    [InlineData("not a zip")]
    [InlineData("")]
    public void Bytes_that_are_no_bundle_give_null(string content)
    {
        // Unreadable bytes and a missing file both end in null, so a caller has one result to
        // check and nothing to catch.
        Assert.Null(AssetBundle.LoadFromMemory(Encoding.UTF8.GetBytes(content)));
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(t.Root, "missing.dat")));
    }

    [Fact]
    public void An_asynchronous_load_finishes_in_a_later_frame_and_taking_the_bundle_forces_it()
    {
        string path = WriteBundle("a.dat", ("Assets/AssetsBundle/a.txt", "a"));
        AssetBundleCreateRequest waiting = AssetBundle.LoadFromFileAsync(path);
        Assert.False(waiting.IsDone);
        // The load takes real time, so the number of frames it needs is not fixed. The limit of
        // 1000 rounds makes a stuck load fail the test instead of hanging it.
        for (int i = 0; i < 1000 && !waiting.IsDone; i++)
        {
            t.Frame();
            if (!waiting.IsDone) Thread.Sleep(1);
        }
        Assert.True(waiting.IsDone);
        Assert.Equal("a", waiting.AssetBundle!.Name);

        string other = WriteBundle("b.dat", ("Assets/AssetsBundle/b.txt", "b"));
        AssetBundleCreateRequest forced = AssetBundle.LoadFromFileAsync(other);
        // No frame has run since the request was made, so reading the bundle has to finish the
        // load on the spot.
        AssetBundle b = forced.AssetBundle!;
        Assert.True(forced.IsDone);
        Assert.Equal("b", b.LoadAsset<TextAsset>("b")!.Text);
        // A frame after the forced load must not add the bundle again: the count stays at two, "a"
        // and "b".
        t.Frame();
        Assert.Equal(2, AssetBundle.GetAllLoadedAssetBundles().Length);

        AssetBundleCreateRequest failed = AssetBundle.LoadFromFileAsync(Path.Combine(t.Root, "missing.dat"));
        Assert.Null(failed.AssetBundle);
        Assert.True(failed.IsDone);
    }

    [Fact]
    public void An_asynchronous_asset_load_ends_in_the_next_frame_with_its_sub_assets()
    {
        t.Engine.AssetDecoders.Register(".sheet", new SheetDecoder());
        AssetBundle b = AssetBundle.LoadFromMemory(ContentEngine.Bundle(Entries))!;
        AssetBundleRequest r = b.LoadAssetAsync("Icons");
        Assert.False(r.IsDone);
        t.Frame();
        Assert.Equal("Icons", r.Asset!.Name);
        // Icons itself, "ok" and "cancel".
        Assert.Equal(3, r.AllAssets.Length);
    }

    [Fact]
    public void Package_paths_resolve_to_a_loaded_bundle_before_the_package_files()
    {
        t.Write("Assets/AssetsBundle/UI/Strings.txt", "from the package");
        // This lookup comes before the bundle is loaded, so a result remembered from it must not
        // hide the bundle's asset afterwards.
        Assert.Equal("from the package", ((TextAsset)t.Engine.Resources.LoadPackagePath("Assets/AssetsBundle/UI/Strings.txt", typeof(TextAsset))!).Text);
        AssetBundle.LoadFromMemory(ContentEngine.Bundle(Entries));
        Assert.Equal("登录", ((TextAsset)t.Engine.Resources.LoadPackagePath("Assets/AssetsBundle/UI/Strings.txt", typeof(TextAsset))!).Text);
    }

    [Fact]
    public void Assets_that_refer_to_each_other_in_a_circle_fail_instead_of_recursing()
    {
        // The two dollar signs make {{other}} the inserted value and leave single braces as plain
        // JSON.
        static string Refers(string other) => $$"""{ "objects": [ { "name": "x", "components": [ { "type": "Everything", "fields": { "Target": {"asset": "{{other}}"} } } ] } ] }""";
        AssetBundle b = AssetBundle.LoadFromMemory(ContentEngine.Bundle(("A/a.prefab", Refers("A/b.prefab")), ("A/b.prefab", Refers("A/a.prefab"))))!;
        var a = b.LoadAsset<SceneObject>("A/a.prefab");
        Assert.NotNull(a);
        var inner = a.GetComponent<Everything>()!.Target;
        Assert.NotNull(inner);
        // Loading a starts b, and b asks for a while a is still loading, so that one reference
        // stays null. The link from a to b is kept.
        Assert.Null(inner.GetComponent<Everything>()!.Target);
    }
}
