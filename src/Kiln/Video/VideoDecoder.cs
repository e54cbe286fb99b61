using System.Collections.Concurrent;
using System.Threading.Channels;
using FFMpegCore;
using FFMpegCore.Pipes;

namespace Kiln;

/// <summary>
/// Decodes one video file with the ffmpeg program, driven through FFMpegCore, on a worker task:
/// RGBA frames, bottom row first (as textures store them), into a short queue the main thread
/// takes from. A pass decodes the file from its start to its end; while looping, the next pass
/// follows at once. The queue's bound holds the decoder back, so at most a few frames wait.
/// </summary>
sealed class VideoDecoder : IDisposable
{
    /// <summary>Frames decoded ahead of the one on screen.</summary>
    public const int QueuedFrames = 4;

    readonly string path;
    readonly int frameBytes;
    readonly FFOptions options;
    readonly ConcurrentBag<byte[]> spare = [];
    Channel<DecodedFrame> queue = NewQueue();
    CancellationTokenSource? cancel;
    volatile bool loop;

    public VideoDecoder(string path, VideoInfo info, FFOptions options)
    {
        this.path = path;
        this.options = options;
        Info = info;
        frameBytes = checked(info.Width * info.Height * 4);
    }

    public VideoInfo Info { get; }

    /// <summary>Whether a pass that reaches the end starts the next one.</summary>
    public bool Loop { get => loop; set => loop = value; }

    /// <summary>Why the last pass failed, read by the main thread after the failure marker.</summary>
    public string? Failure { get; private set; }

    /// <summary>Reads the file's streams with ffprobe; the error code and a message when it cannot be played.</summary>
    public static async Task<(VideoInfo? Info, VideoErrorCode Error, string Message)> ProbeAsync(string path, FFOptions options, CancellationToken token)
    {
        IMediaAnalysis analysis;
        try
        {
            analysis = await FFProbe.AnalyseAsync(path, options, null, token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return (null, VideoErrorCode.DecodeFailed, e.Message);
        }
        VideoStream? v = analysis.PrimaryVideoStream;
        if (v is not { Width: > 0, Height: > 0 })
            return (null, VideoErrorCode.DecodeFailed, "no video stream");
        double rate = v.AverageFrameRate > 0 ? v.AverageFrameRate : v.RealFrameRate;
        if (!(rate > 0) || double.IsInfinity(rate)) return (null, VideoErrorCode.DecodeFailed, "no frame rate");
        double length = analysis.Duration.TotalSeconds > 0 ? analysis.Duration.TotalSeconds : v.Duration.TotalSeconds;
        return (new VideoInfo(v.Width.Value, v.Height.Value, rate, length, analysis.PrimaryAudioStream is not null), VideoErrorCode.None, "");
    }

    /// <summary>Starts decoding from the file's start as pass <paramref name="pass"/>, dropping whatever an earlier run queued.</summary>
    public void Start(int pass)
    {
        StopRun();
        Failure = null;
        cancel = new CancellationTokenSource();
        CancellationToken token = cancel.Token;
        ChannelWriter<DecodedFrame> target = queue.Writer;
        _ = Task.Run(() => Run(pass, target, token), token);
    }

    public bool TryTake(out DecodedFrame frame) => queue.Reader.TryRead(out frame!);

    static Channel<DecodedFrame> NewQueue() =>
        Channel.CreateBounded<DecodedFrame>(new BoundedChannelOptions(QueuedFrames) { SingleReader = true, SingleWriter = true });

    /// <summary>Gives a frame's pixels back for the decoder to fill again.</summary>
    public void Recycle(DecodedFrame frame)
    {
        if (frame.Pixels is { } p && p.Length == frameBytes) spare.Add(p);
    }

    async Task Run(int pass, ChannelWriter<DecodedFrame> target, CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                int index = 0;
                bool drained = false;
                // FFMpegCore cancels the sink's own token as soon as ffmpeg exits, while the frames
                // ffmpeg wrote last still wait in the pipe, and then reports the run as a success:
                // the sink follows the run's token alone and reads the pipe to its end.
                var sink = new StreamPipeSink(async (stream, _) =>
                {
                    while (true)
                    {
                        byte[] pixels = spare.TryTake(out byte[]? reused) ? reused : new byte[frameBytes];
                        if (!await ReadFrame(stream, pixels, token).ConfigureAwait(false))
                        {
                            spare.Add(pixels);
                            drained = true;
                            return;
                        }
                        // Waits (without holding a thread) while the queue is full.
                        await target.WriteAsync(new DecodedFrame(pixels, pass, index++, End.None), token).ConfigureAwait(false);
                    }
                }) { Format = "rawvideo" };
                FFMpegResult result = await FFMpegArguments
                    .FromFileInput(path, verifyExists: false)
                    .OutputToPipe(sink, o => o.DisableAudio().DisableSubtitles().DisableData().WithCustomArgument("-pix_fmt rgba -vf vflip"))
                    .ProcessAsynchronously(throwOnError: false, options, token).ConfigureAwait(false);
                if (token.IsCancellationRequested) return;
                // A run that failed after some frames is a failure too, not the end of the pass.
                if (!result.Success || !drained)
                {
                    Failure = !result.Success
                        ? "ffmpeg exited with " + result.ExitCode + " after " + index + " frames: " + string.Join(" | ", result.StandardError.TakeLast(3))
                        : "the frames stopped after " + index + " before the end of the file";
                    await target.WriteAsync(new DecodedFrame(null, pass, index, End.Failed), token).ConfigureAwait(false);
                    return;
                }
                bool again = loop;
                await target.WriteAsync(new DecodedFrame(null, pass, index, again ? End.Pass : End.Stream), token).ConfigureAwait(false);
                if (!again) return;
                pass++;
            }
        }
        catch (OperationCanceledException) { }
        catch (ChannelClosedException) { }   // the run was stopped and its queue closed
        catch (InvalidOperationException) when (token.IsCancellationRequested) { }   // FFMpegCore asked a process that was gone
    }

    static async Task<bool> ReadFrame(Stream stream, byte[] into, CancellationToken token)
    {
        int filled = 0;
        while (filled < into.Length)
        {
            int n = await stream.ReadAsync(into.AsMemory(filled), token).ConfigureAwait(false);
            if (n == 0) return false;
            filled += n;
        }
        return true;
    }

    void StopRun()
    {
        if (cancel is null) return;
        FfmpegTools.Cancel(cancel);
        cancel = null;
        // A cancelled run may still be adding to its queue: the next run gets a queue of its own.
        Channel<DecodedFrame> old = queue;
        queue = NewQueue();
        old.Writer.TryComplete();
        while (old.Reader.TryRead(out DecodedFrame? f)) Recycle(f);
    }

    public void Dispose() => StopRun();

    /// <summary>How a marker ends a run of frames.</summary>
    public enum End
    {
        None,
        /// <summary>The pass ended and the next one follows (looping).</summary>
        Pass,
        /// <summary>The pass ended and nothing follows.</summary>
        Stream,
        /// <summary>ffmpeg could not decode the file (see <see cref="Failure"/>).</summary>
        Failed,
    }
}

/// <summary>One decoded picture (or, without pixels, the marker at the end of a pass).</summary>
sealed record DecodedFrame(byte[]? Pixels, int Pass, int Index, VideoDecoder.End Marker);

/// <summary>What ffprobe read of a video file.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, double Duration, bool HasAudio);
