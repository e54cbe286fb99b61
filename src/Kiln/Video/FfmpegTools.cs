using FFMpegCore;

namespace Kiln;

/// <summary>Where the ffmpeg and ffprobe programs are: on the search path, as Debian's package "ffmpeg" installs them.</summary>
static class FfmpegTools
{
    static readonly Lazy<string?> missing = new(FindMissing);

    /// <summary>FFMpegCore's options: the programs from the search path, errors only on their error stream.</summary>
    public static FFOptions Options { get; } = new() { BinaryFolder = "", LogLevel = FFMpegCore.Enums.FFMpegLogLevel.Error };

    /// <summary>Whether both programs are there; otherwise <paramref name="missing"/> names the first one missing.</summary>
    public static bool IsInstalled(out string missingProgram)
    {
        missingProgram = missing.Value ?? "";
        return missing.Value is null;
    }

    /// <summary>
    /// Cancels a run of ffmpeg or ffprobe. FFMpegCore's cancellation asks the process whether it
    /// exited, which throws when the process has not started yet or has just been released: the
    /// run then ends on the cancelled token by itself. The source is not disposed, because the run
    /// may still register on its token.
    /// </summary>
    public static void Cancel(CancellationTokenSource? run)
    {
        if (run is null) return;
        try { run.Cancel(); }
        catch (AggregateException) { }
    }

    static string? FindMissing()
    {
        string[] folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (string program in (string[])["ffmpeg", "ffprobe"])
            if (!folders.Any(f => File.Exists(Path.Combine(f, program)) || File.Exists(Path.Combine(f, program + ".exe")))) return program;
        return null;
    }
}
