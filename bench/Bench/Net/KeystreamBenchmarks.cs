using BenchmarkDotNet.Attributes;
using Kel;

namespace Bench.Net;

/// <summary>Enciphering 1 MiB: the precomputed, vectorised pad against the per-byte loop it replaces and a plain memory copy.</summary>
[MemoryDiagnoser]
public class KeystreamBenchmarks
{
    const int Size = 1 << 20;
    readonly byte[] data = new byte[Size];
    readonly byte[] copy = new byte[Size];
    readonly byte[] state = new byte[256];
    readonly RC4 rc4 = new();

    [GlobalSetup]
    public void Setup()
    {
        byte[] key = [1, 2, 3, 4, 5, 6, 7, 8];
        rc4.Init(key, key.Length);
        Random.Shared.NextBytes(data);
        for (int i = 0; i < 256; i++) state[i] = (byte)i;
        for (int i = 0, j = 0; i < 256; i++)
        {
            j = (j + state[i] + key[i % key.Length]) & 0xFF;
            (state[i], state[j]) = (state[j], state[i]);
        }
    }

    [Benchmark(Baseline = true)]
    public void MemoryCopy() => data.AsSpan().CopyTo(copy);

    [Benchmark]
    public void Keystream() => rc4.Crypt(data, 0, Size);

    /// <summary>The keystream as a loop over every byte, indices restarted per call.</summary>
    [Benchmark]
    public void PerByteLoop()
    {
        byte[] s = state;
        int i = 0, j = 0;
        for (int k = 0; k < Size; k++)
        {
            i = (i + 1) & 0xFF;
            j = (j + s[i]) & 0xFF;
            data[k] ^= s[(s[i] + s[j]) & 0xFF];
        }
    }
}
