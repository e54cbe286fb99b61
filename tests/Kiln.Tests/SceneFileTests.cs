/*
 * Checks the JSON scene format in both directions: SceneReader builds object trees from text, and
 * SceneWriter turns a tree back into text. Everything is the component under test, with a field
 * for each supported kind of value, and the small types around it supply enum, flag, colour and
 * nested-object cases. References are written as ids and assets as package paths, so reading needs
 * the engine's component types and its resource loader. Trees come back outside any scene, which
 * lets the tests inspect them without waking anything.
 */
using System.Numerics;
using Kiln;

namespace Kiln.Tests;

public enum Mode { Off, Once, Loop }

/// <summary>
/// As flags, the text "Left, Right" combines to 1 | 2 = 3.
/// </summary>
[Flags]
public enum Sides { None = 0, Left = 1, Right = 2 }

/// <summary>A colour-like value with a four-float constructor, as the rendering layer's colour is.</summary>
public readonly record struct Tint(float R, float G, float B, float A);

/// <summary>
/// A plain class, neither component nor asset, so its values are written in place as a nested JSON
/// object and not as a reference.
/// </summary>
public sealed class Settings2
{
    public int Count;
    public string Title = "";
}

/// <summary>
/// The JSON in the tests addresses these members by name, so renaming one here means changing that
/// text too.
/// </summary>
public sealed class Everything : Behaviour
{
    public int Count;
    public long Big;
    public float Speed;
    public double Ratio;
    public bool Flag;
    public string Text = "";
    public Mode Mode;
    public Sides Sides;
    public Vector2 Size;
    public Vector3 Offset;
    public Vector4 Corners;
    public Quaternion Turn = Quaternion.Identity;
    public Tint Colour;
    public Tint HexColour;
    /// <summary>
    /// Nullable so that a JSON null has somewhere to go.
    /// </summary>
    public Tint? MaybeColour;
    public Color Paint;
    public Color Opaque;
    public Color32 Pixel;
    public int[] Steps = [];
    public List<string> Names = [];
    public List<Vector3> Points = [];
    public SceneObject? Target;
    public Transform? TargetTransform;
    public Everything? Peer;
    public List<SceneObject> Many = [];
    public TextAsset? Notes;
    public Settings2? Nested;
    /// <summary>
    /// Private, and filled only because of the attribute; the field below has none and must keep
    /// its 0 even when the file names it.
    /// </summary>
    [SceneField] int hidden = 0;
    int notSerialised = 0;
    public int Property { get; set; }

    public int Hidden => hidden;
    public int NotSerialised => notSerialised;
}

public class SceneFileTests : IDisposable
{
    readonly ContentEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Makes a new reader on each use, so no ids carry over from one read to the next. The second
    /// argument turns an asset path and a wanted type into the loaded asset.
    /// </summary>
    SceneReader Reader => new(t.Engine.ComponentTypes, t.Engine.Resources.LoadPackagePath);

    [Fact]
    public void Fields_of_every_kind_are_filled_by_name()
    {
        t.Write("Notes/readme.txt", "hello");
        // Component 2 on the root refers to object 3 and component 4, which come later in the
        // text. References can therefore be filled only after the objects they name have been
        // built.
        const string json = """
        { "format": 1, "objects": [ {
            "id": 1, "name": "root", "tag": "Player", "layer": 5, "active": true,
            "transform": { "position": [1, 2, 3], "rotation": [0, 0, 90], "scale": [2, 2, 2] },
            "components": [ { "id": 2, "type": "Kiln.Tests.Everything", "fields": {
                "Count": 7, "Big": 12345678901, "Speed": 1.5, "Ratio": "0.25", "Flag": true, "Text": "中文",
                "Mode": "Loop", "Sides": "Left, Right", "Size": [3, 4], "Offset": {"x": 1, "z": 2},
                "Corners": [1, 2, 3, 4], "Turn": [0, 90, 0], "Colour": [0.5, 0.25, 1, 1], "HexColour": "#FF000080",
                "MaybeColour": null, "Paint": "#00FF0080", "Opaque": [0.5, 0.5, 0.5], "Pixel": [1, 2, 3, 255],
                "Steps": [1, 2, 3], "Names": ["a", "b"], "Points": [[1, 0, 0], [0, 1, 0]],
                "Target": {"ref": 3}, "TargetTransform": {"ref": 3}, "Peer": {"ref": 4}, "Many": [{"ref": 1}, {"ref": 3}],
                "Notes": {"asset": "Notes/readme.txt"}, "Nested": {"Count": 2, "Title": "x"},
                "hidden": 9, "notSerialised": 5, "property": 11 } } ],
            "children": [ { "id": 3, "name": "child", "components": [ { "id": 4, "type": "Everything", "enabled": false } ] } ]
        } ] }
        """;
        // The second argument names the source for error messages.
        SceneObject root = Assert.Single(Reader.Read(json, "test"));
        Assert.Null(root.Scene);
        Assert.Equal(("root", "Player", 5), (root.Name, root.Tag, root.Layer));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        // Rotations are Euler angles in degrees. They pass through a quaternion, so the check
        // allows for rounding at three decimals.
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        var e = root.GetComponent<Everything>()!;
        // Big is beyond the int range of about 2.1 billion, and Ratio is given as a quoted string,
        // so both conversions are covered.
        Assert.Equal((7, 12345678901L, 1.5f, 0.25, true, "中文"), (e.Count, e.Big, e.Speed, e.Ratio, e.Flag, e.Text));
        Assert.Equal((Mode.Loop, Sides.Left | Sides.Right), (e.Mode, e.Sides));
        Assert.Equal(new Vector2(3, 4), e.Size);
        // The object form may leave parts out: y is missing from the file and becomes 0.
        Assert.Equal(new Vector3(1, 0, 2), e.Offset);
        Assert.Equal(new Vector4(1, 2, 3, 4), e.Corners);
        Assert.Equal(90f, MathUtil.ToEulerDegrees(e.Turn).Y, 3);
        Assert.Equal(new Tint(0.5f, 0.25f, 1, 1), e.Colour);
        // The last hex pair is alpha: 0x80 is 128, and 128 / 255 is about 0.502.
        Assert.Equal(new Tint(1, 0, 0, 128 / 255f), e.HexColour);
        Assert.Null(e.MaybeColour);
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), e.Paint);
        // Three numbers are enough for a colour; alpha then becomes 1.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), e.Opaque);
        Assert.Equal(new Color32(1, 2, 3, 255), e.Pixel);
        Assert.Equal([1, 2, 3], e.Steps);
        Assert.Equal(["a", "b"], e.Names);
        Assert.Equal([Vector3.UnitX, Vector3.UnitY], e.Points);
        SceneObject child = root.Transform.GetChild(0).SceneObject;
        Assert.Same(child, e.Target);
        Assert.Same(child.Transform, e.TargetTransform);
        // A component id resolves to the component itself, while TargetTransform above takes an
        // object id and receives that object's transform.
        Assert.Same(child.GetComponent<Everything>(), e.Peer);
        Assert.False(e.Peer!.Enabled);
        Assert.Equal([root, child], e.Many);
        Assert.Equal("hello", e.Notes!.Text);
        Assert.Equal((2, "x"), (e.Nested!.Count, e.Nested.Title));
        // NotSerialised stays 0 although the file gives 5. The key "property" is in lower case and
        // still reaches Property.
        Assert.Equal((9, 0, 11), (e.Hidden, e.NotSerialised, e.Property));
    }

    /// <summary>
    /// Each row pairs a bad file with a word its message must contain. Where that word is "test",
    /// the check is that the source name passed to Read appears, so that a user can tell which file
    /// is broken.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "Everything", "fields": { "Count": "many" } } ] } ] }""", "Count")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "Everything", "fields": { "Target": {"ref": 9} } } ] } ] }""", "id 9")]
    [InlineData("""{ "objects": [ { "id": 1, "name": "a" }, { "id": 1, "name": "b" } ] }""", "twice")]
    [InlineData("""{ "objects": [ { "name": "a", "layer": 40 } ] }""", "layer")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "Everything", "fields": { "Mode": "Sideways" } } ] } ] }""", "Mode")]
    [InlineData("""{ "format": 2, "objects": [] }""", "format")]
    [InlineData("""{ "objects": [ { "name": "a" } """, "test")]
    [InlineData("""[1, 2]""", "not a JSON object")]
    [InlineData("""{ "objects": [ { "name": "a", "active": "yes" } ] }""", "test")]
    public void A_malformed_file_fails_with_the_reason(string json, string reason)
    {
        var e = Assert.Throws<SceneFormatException>(() => Reader.Read(json, "test"));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void An_unknown_component_type_is_skipped_and_the_rest_loads()
    {
        // Both the unknown type and the unknown field "nope" are passed over, unlike a bad value
        // for a known field, which fails the whole read.
        SceneObject root = Assert.Single(Reader.Read("""
            { "objects": [ { "name": "a", "components": [ { "type": "No.Such.Type" }, { "type": "Everything", "fields": { "Count": 3, "nope": 1 } } ] } ] }
            """, "test"));
        Assert.Equal(3, root.GetComponent<Everything>()!.Count);
    }

    [Fact]
    public void Host_types_win_over_kiln_types_and_names_resolve_full_or_short()
    {
        var types = new ComponentTypes();
        Assert.Null(types.Resolve("Everything"));
        // Until its assembly is registered a host type is unknown, hence the null just before.
        types.Register(typeof(Everything).Assembly);
        Assert.Equal(typeof(Everything), types.Resolve("Everything"));
        Assert.Equal(typeof(Everything), types.Resolve("Kiln.Tests.Everything"));
        // Nested types are written with a dot here, where reflection's own full name would have a
        // plus sign.
        Assert.Equal(typeof(Nested.Inner), types.Resolve("Kiln.Tests.Nested.Inner"));
        Assert.Null(types.Resolve("Transform"));
    }

    [Fact]
    public void Writing_and_reading_back_gives_the_same_tree()
    {
        t.Write("Notes/a.txt", "text");
        var root = new SceneObject("root", null) { Tag = "T", Layer = 3 };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = new SceneObject("child", null);
        child.Transform.SetParent(root.Transform, false);
        child.SetActive(false);
        var e = root.AddComponent<Everything>();
        // The values are exact in binary, or are compared after the same conversion, so the check
        // after reading back can ask for equality.
        e.Paint = new Color(0.25f, 0.5f, 0.75f, 1);
        e.Count = 4; e.Mode = Mode.Once; e.Text = "引号\"q"; e.Colour = new Tint(1, 0.5f, 0, 1);
        // Target points down to the child while the child's own component is Peer below, so the
        // writer has to give ids to objects and components alike.
        e.Steps = [5, 6]; e.Names = ["x"]; e.Target = child; e.TargetTransform = child.Transform;
        e.Nested = new Settings2 { Count = 8, Title = "n" };
        e.Notes = (TextAsset)t.Engine.Resources.LoadPackagePath("Notes/a.txt", typeof(TextAsset))!;
        var peer = child.AddComponent<Everything>();
        peer.Enabled = false;
        e.Peer = peer;

        // The writer cannot know where an asset came from, so the callback supplies its package
        // path, or null for an asset it does not recognise.
        string json = SceneWriter.Write([root], a => a == e.Notes ? "Notes/a.txt" : null);
        SceneObject back = Assert.Single(Reader.Read(json, "round trip"));

        Assert.Equal(("root", "T", 3, new Vector3(1, 2, 3)), (back.Name, back.Tag, back.Layer, back.Transform.LocalPosition));
        SceneObject backChild = back.Transform.GetChild(0).SceneObject;
        Assert.False(backChild.ActiveSelf);
        var b = back.GetComponent<Everything>()!;
        Assert.Equal((4, Mode.Once, "引号\"q", new Tint(1, 0.5f, 0, 1)), (b.Count, b.Mode, b.Text, b.Colour));
        Assert.Equal([5, 6], b.Steps);
        Assert.Equal(e.Paint, b.Paint);
        // References must lead into the newly read tree, not back to the objects that were
        // written.
        Assert.Same(backChild, b.Target);
        Assert.Same(backChild.Transform, b.TargetTransform);
        Assert.Same(backChild.GetComponent<Everything>(), b.Peer);
        Assert.False(b.Peer!.Enabled);
        // Here the same instance is right: the path leads the loader to the asset it has already
        // loaded.
        Assert.Same(e.Notes, b.Notes);
        Assert.Equal(8, b.Nested!.Count);
    }
}

/// <summary>
/// Exists so that a component type inside another type can be looked up by name.
/// </summary>
public static class Nested
{
    public sealed class Inner : Component;
}
