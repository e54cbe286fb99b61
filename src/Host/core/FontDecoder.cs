using Kiln;

namespace Kel;

/// <summary>
/// Makes TrueType and OpenType files of the package into fonts, so that scenes can name a label's
/// font. The CJK face has no Latin letters or digits; every other font falls back to the package's
/// Latin face for them.
/// </summary>
public sealed class FontDecoder : IAssetDecoder
{
    /// <summary>The package's Latin face.</summary>
    public const string LatinFont = "Fonts/DejaVuSans.ttf";

    /// <summary>Registers the decoder for the font kinds the content uses.</summary>
    public static void Register(Engine engine)
    {
        var decoder = new FontDecoder();
        engine.AssetDecoders.Register(".ttf", decoder);
        engine.AssetDecoders.Register(".otf", decoder);
    }

    /// <inheritdoc/>
    public EngineObject? Decode(AssetSource source)
    {
        Font? font = Font.FromBytes(source.Bytes, source.Name);
        if (font is null || source.Path == LatinFont) return font;
        if (source.LoadDependency(LatinFont, typeof(Font)) is Font latin) font.AddFallback(latin);
        return font;
    }
}
