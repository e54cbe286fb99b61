namespace Packer;

/// <summary>
/// The host's own file formats that the package carries: the byte cipher of the channel record
/// and of the scripts, and the script file list.
/// </summary>
public interface IHostFormats
{
    /// <summary>Enciphers bytes with the host's byte cipher.</summary>
    byte[] Encipher(byte[] plain);

    /// <summary>The script file list (key to digest, in order), enciphered as the host stores it.</summary>
    byte[] ScriptList(IReadOnlyList<KeyValuePair<string, string>> entries);
}
