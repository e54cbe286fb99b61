using System.Numerics;
using Kiln;
using Widgets;

namespace Widgets.Tests;

/// <summary>
/// What the sample screens are built from: the sample atlas and the CJK font of content/, and labels and sprites placed under a parent.
/// </summary>
public sealed class ScreenParts
{
    public required Atlas Atlas { get; init; }
    public required Font Font { get; init; }

    /// <summary>Reads the sample atlas and the CJK font (with its Latin fallback) from <paramref name="content"/>.</summary>
    public static ScreenParts Load(string content)
    {
        Atlas atlas = Atlas.LoadFromFile(Path.Combine(content, "Samples", "Widgets", "Sample.json"))
            ?? throw new InvalidOperationException("sample atlas missing");
        Font font = Font.FromFile(Path.Combine(content, "Fonts", "DroidSansFallbackFull.ttf"))
            ?? throw new InvalidOperationException("CJK font missing");
        // The CJK face has no Latin letters or digits; those come from its fallback.
        if (Font.FromFile(Path.Combine(content, "Fonts", "DejaVuSans.ttf")) is { } latin) font.AddFallback(latin);
        return new ScreenParts { Atlas = atlas, Font = font };
    }

    /// <summary>A label in the CJK font that sizes itself to its text.</summary>
    public Label Label(string name, string text, int size, Vector3 at, Transform parent, int depth, Color colour, Pivot pivot = Pivot.Center)
    {
        Label l = Child(name, at, parent).AddComponent<Label>();
        l.trueTypeFont = Font;
        l.fontSize = size;
        l.pivot = pivot;
        l.overflowMethod = Overflow.ResizeFreely;
        l.color = colour;
        l.depth = depth;
        l.text = text;
        return l;
    }

    /// <summary>A sprite of the sample atlas.</summary>
    public Sprite Sprite(string name, string sprite, SpriteType type, int w, int h, Vector3 at, Transform parent, int depth)
    {
        Sprite s = Child(name, at, parent).AddComponent<Sprite>();
        s.atlas = Atlas;
        s.spriteName = sprite;
        s.type = type;
        s.SetDimensions(w, h);
        s.depth = depth;
        return s;
    }

    static SceneObject Child(string name, Vector3 at, Transform parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        return o;
    }
}
