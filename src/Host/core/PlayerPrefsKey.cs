namespace Kel;

/// <summary>Key names of the engine's key-value settings that the scripts use.</summary>
public static class PlayerPrefsKey
{
    public const string UNLOCK_STAGE = "UnlockStage";
    public const string SOUND = "Sound";
    public const string COMBO = "Combo";
    public const string AUDIO_VOLUME = "AudioVolume";
    public const string MUSIC_VOLUME = "MusicVolume";
    public const string AUDIO_TG = "AudioTg";
    public const string MUSIC_TG = "MusicTg";
}
