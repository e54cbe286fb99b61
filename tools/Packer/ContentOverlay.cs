namespace Packer;

/// <summary>
/// A newer version of a content folder: the content copied with the files of an overlay folder put
/// over it (a changed script, a changed or added resource), for building the next update.
/// </summary>
public static class ContentOverlay
{
    /// <summary>Copies <paramref name="content"/> into <paramref name="target"/>, then <paramref name="overlay"/> over it.</summary>
    public static void Merge(string content, string overlay, string target)
    {
        if (!Directory.Exists(overlay)) throw new DirectoryNotFoundException($"No overlay folder at '{overlay}'.");
        Copy(content, target);
        Copy(overlay, target);
    }

    static void Copy(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
