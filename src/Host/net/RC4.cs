using System.Numerics;
using System.Runtime.InteropServices;

namespace Kel;

/// <summary>
/// The protocol's keystream for client data frames: an RC4 key schedule whose output step never
/// swaps and restarts at every call, so every frame is XORed with the same pad. It hides nothing
/// from anyone who sees the key; it exists because the server expects exactly these bytes.
/// </summary>
public sealed class RC4
{
    // With the state never changing, i and j are both back at 0 after 512 steps for any key, so
    // one 512-byte pad made at keying time reproduces the per-byte loop exactly.
    internal const int PadLength = 512;

    readonly byte[] key_box = new byte[256];
    readonly byte[] key_box1 = new byte[256];
    readonly byte[] pad = new byte[PadLength];

    /// <summary>A cipher with an all-zero state (its pad is all zeros) until it is keyed.</summary>
    public RC4() => BuildPad();

    /// <summary>Runs the key schedule over the first <paramref name="Len"/> bytes of the key.</summary>
    public void Init(byte[] key, int Len)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Len <= 0 || Len > key.Length) throw new ArgumentOutOfRangeException(nameof(Len));
        for (int i = 0; i < 256; i++) key_box1[i] = (byte)i;
        int j = 0;
        for (int i = 0; i < 256; i++)
        {
            j = (j + key_box1[i] + key[i % Len]) & 0xFF;
            (key_box1[i], key_box1[j]) = (key_box1[j], key_box1[i]);
        }
        Buffer.BlockCopy(key_box1, 0, key_box, 0, 256);
        BuildPad();
    }

    /// <summary>Keys the cipher with <paramref name="len"/> bytes of <paramref name="data"/> from <paramref name="offset"/>; nothing when len is 0 or less.</summary>
    public void Init(byte[] data, int offset, int len)
    {
        if (len <= 0) return;
        Init(data.AsSpan(offset, len).ToArray(), len);
    }

    /// <summary>XORs the bytes from <paramref name="offset"/> up to the end index <paramref name="Len"/> with the pad; enciphers and deciphers alike.</summary>
    public void Crypt(byte[] Data, int offset, int Len)
    {
        if (offset >= Len) return;
        Apply(Data.AsSpan(offset, Len - offset));
    }

    /// <summary>XORs the bytes with the pad from its start.</summary>
    internal void Apply(Span<byte> data)
    {
        ReadOnlySpan<byte> p = pad;
        while (data.Length > 0)
        {
            int n = Math.Min(data.Length, PadLength);
            Xor(data[..n], p[..n]);
            data = data[n..];
        }
    }

    /// <summary>The keystream as the per-byte loop makes it, for checking the pad against.</summary>
    internal void ReferenceCrypt(byte[] data, int offset, int end)
    {
        if (offset >= end) return;
        int i = 0, j = 0;
        for (int k = offset; k < end; k++)
        {
            i = (i + 1) & 0xFF;
            j = (j + key_box[i]) & 0xFF;
            data[k] ^= key_box[(key_box[i] + key_box[j]) & 0xFF];
        }
    }

    void BuildPad()
    {
        Array.Clear(pad);
        ReferenceCrypt(pad, 0, PadLength);
    }

    static void Xor(Span<byte> data, ReadOnlySpan<byte> with)
    {
        int k = 0;
        if (Vector.IsHardwareAccelerated && data.Length >= Vector<byte>.Count)
        {
            Span<Vector<byte>> dv = MemoryMarshal.Cast<byte, Vector<byte>>(data);
            ReadOnlySpan<Vector<byte>> wv = MemoryMarshal.Cast<byte, Vector<byte>>(with);
            for (int v = 0; v < dv.Length; v++) dv[v] ^= wv[v];
            k = dv.Length * Vector<byte>.Count;
        }
        for (; k < data.Length; k++) data[k] ^= with[k];
    }
}
