namespace Kiln;

/// <summary>Packaged sound files (".wav", ".ogg", ".mp3") load as <see cref="AudioClip"/>s.</summary>
sealed class AudioClipDecoder : IAssetDecoder
{
    public EngineObject? Decode(AssetSource source) => AudioClip.Decode(source.Path, source.Bytes, source.Name);
}
