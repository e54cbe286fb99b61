using Raylib_cs;

namespace Kiln;

/// <summary>
/// Decodes sound files with the window library's decoders (WAV, OGG Vorbis, MP3). They need no
/// audio device, so clips decode the same in tests and on machines without sound.
/// </summary>
static class SoundFileDecoder
{
    public static unsafe bool TryDecode(string kind, byte[] bytes, out float[] samples, out int channels, out int frequency)
    {
        samples = [];
        channels = frequency = 0;
        if (bytes.Length == 0) return false;
        Wave wave = Raylib.LoadWaveFromMemory(kind, bytes);
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0) return false;
            float* data = Raylib.LoadWaveSamples(wave);
            try
            {
                if (data == null) return false;
                samples = new ReadOnlySpan<float>(data, checked((int)(wave.SampleCount * wave.Channels))).ToArray();
            }
            finally { Raylib.UnloadWaveSamples(data); }
            channels = (int)wave.Channels;
            frequency = (int)wave.SampleRate;
            return true;
        }
        finally { Raylib.UnloadWave(wave); }
    }
}
