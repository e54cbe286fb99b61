using System.Collections.Concurrent;
using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// Sample sound and video files made by the content's script (content/AVAudio/make-clip.sh) from
/// ffmpeg's test sources, once per process and kind of clip, in a temporary folder.
/// </summary>
public static class SampleClips
{
    static readonly ConcurrentDictionary<string, Lazy<string>> made = new();
    static readonly string folder = Directory.CreateTempSubdirectory("kel-clips-").FullName;

    /// <summary>The script that makes the clips.</summary>
    public static string Script => Path.Combine(Repository.Content, "AVAudio", "make-clip.sh");

    /// <summary>
    /// The path of a clip named <paramref name="fileName"/> (its extension picks the kind) made with
    /// the script's options; the same name and options give the same file.
    /// </summary>
    public static string Make(string fileName, params string[] options)
    {
        string key = fileName + "|" + string.Join(" ", options);
        return made.GetOrAdd(key, k => new Lazy<string>(() => Run(k, fileName, options))).Value;
    }

    static string Run(string key, string fileName, string[] options)
    {
        string dir = Path.Combine(folder, made.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Math.Abs(key.GetHashCode()));
        string path = Path.Combine(dir, fileName);
        var start = new ProcessStartInfo("bash") { RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Script);
        start.ArgumentList.Add(path);
        foreach (string o in options) start.ArgumentList.Add(o);
        using Process p = Process.Start(start)!;
        string error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("make-clip.sh did not finish: " + key); }
        if (p.ExitCode != 0 || !File.Exists(path))
            throw new InvalidOperationException($"make-clip.sh failed ({p.ExitCode}) for {key}: {error}");
        return path;
    }
}
