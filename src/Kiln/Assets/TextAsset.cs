using System.Text;

namespace Kiln;

/// <summary>A packaged file kept as it is: its bytes, and the same bytes read as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    readonly byte[] bytes;
    string? text;

    public TextAsset(string name, byte[] bytes) : base(name) => this.bytes = bytes;

    /// <summary>A text asset made from a string, stored as UTF-8.</summary>
    public TextAsset(string name, string text) : base(name)
    {
        bytes = Encoding.UTF8.GetBytes(text);
        this.text = text;
    }

    /// <summary>A copy of the file's bytes.</summary>
    public byte[] Bytes => (byte[])bytes.Clone();

    /// <summary>The file's bytes without copying them; callers must not change them.</summary>
    public ReadOnlyMemory<byte> Data => bytes;

    /// <summary>The bytes as UTF-8 text, without a byte order mark.</summary>
    public string Text => text ??= Encoding.UTF8.GetString(HasBom(bytes) ? bytes.AsSpan(3) : bytes);

    public override string ToString() => IsDestroyed ? "null" : Text;

    protected override EngineObject CloneAsset() => new TextAsset(Name + "(Clone)", bytes);

    static bool HasBom(byte[] b) => b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF;
}
