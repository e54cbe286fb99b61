using System.Diagnostics;

namespace Packer;

/// <summary>
/// The content's "AVAudio" folder: its files go into the package as they are, except the clip
/// recipe "clips.txt" and the script "make-clip.sh", which make the clips it lists from ffmpeg's
/// test sources into the package (nothing is downloaded, and no made clip is kept in the content).
/// </summary>
static class MediaClips
{
    public const string Folder = "AVAudio";
    const string Recipe = "clips.txt";
    const string Script = "make-clip.sh";

    public static void Build(string content, string output, List<string> warnings)
    {
        string from = Path.Combine(content, Folder);
        if (!Directory.Exists(from)) return;
        string to = Path.Combine(output, Folder);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string name = Path.GetRelativePath(from, file);
            if (name is Recipe or Script) continue;
            string target = Path.Combine(to, name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        string recipe = Path.Combine(from, Recipe);
        if (!File.Exists(recipe)) return;
        foreach (string raw in File.ReadAllLines(recipe))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A clip's name is a plain file name: the recipe writes nowhere but the package's folder.
            if (!Kiln.PathConfinement.IsPlainRelativeName(words[0]) || words[0].Contains('/'))
            {
                warnings.Add($"{Folder}/{Recipe}: '{words[0]}' is not a plain file name; it was not made.");
                continue;
            }
            string? failure = Make(Path.Combine(from, Script), Path.Combine(to, words[0]), words[1..]);
            if (failure is not null) warnings.Add($"{Folder}/{words[0]} was not made: {failure}");
        }
    }

    static string? Make(string script, string clip, string[] options)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(script);
        start.ArgumentList.Add(clip);
        foreach (string o in options) start.ArgumentList.Add(o);
        try
        {
            using Process p = Process.Start(start)!;
            string error = p.StandardError.ReadToEnd();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(entireProcessTree: true);
                return "the script did not finish";
            }
            return p.ExitCode == 0 ? null : error.Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return "bash could not be started (" + e.Message + ")";
        }
    }
}
