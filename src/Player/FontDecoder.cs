using Kiln;

namespace Player;

/// <summary>Makes TrueType and OpenType files of the package into fonts, so that scenes can name a label's font.</summary>
public sealed class FontDecoder : IAssetDecoder
{
    /// <summary>Registers the decoder for the font kinds the content uses.</summary>
    public static void Register(Engine engine)
    {
        var decoder = new FontDecoder();
        engine.AssetDecoders.Register(".ttf", decoder);
        engine.AssetDecoders.Register(".otf", decoder);
    }

    /// <inheritdoc/>
    public EngineObject? Decode(AssetSource source) => Font.FromBytes(source.Bytes, source.Name);
}
