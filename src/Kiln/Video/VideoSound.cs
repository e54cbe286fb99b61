using FFMpegCore;
using FFMpegCore.Pipes;

namespace Kiln;

/// <summary>
/// A video's sound: a second ffmpeg run decodes the file's audio to stereo float frames at the
/// mix's rate into a feed that an <see cref="AudioSource"/> on the video's object plays.
/// </summary>
sealed class VideoSound : IDisposable
{
    readonly string path;
    readonly int rate;
    readonly AudioFeed feed;
    readonly AudioSource source;
    CancellationTokenSource? cancel;

    public VideoSound(string path, SceneObject owner, int rate)
    {
        this.path = path;
        this.rate = rate;
        // Half a second queued keeps the device fed across a slow frame without running far ahead of the picture.
        feed = new AudioFeed(2, rate, rate / 2);
        source = owner.AddComponent<AudioSource>();
        source.Feed = feed;
    }

    /// <summary>Plays on, or from the start with <paramref name="restart"/>.</summary>
    public void Play(bool restart)
    {
        if (restart || cancel is null)
        {
            StopRun();
            feed.Reset();
            cancel = new CancellationTokenSource();
            CancellationToken token = cancel.Token;
            _ = Task.Run(() => Run(token), token);
            source.Play();
        }
        else source.UnPause();
    }

    public void Pause() => source.Pause();

    async Task Run(CancellationToken token)
    {
        try
        {
            // FFMpegCore cancels the sink's own token as soon as ffmpeg exits, while the last of the
            // sound still waits in the pipe: the sink follows the run's token alone.
            var sink = new StreamPipeSink(async (stream, _) =>
            {
                var bytes = new byte[4096 * 8];
                var samples = new float[bytes.Length / 4];
                int carry = 0;
                while (true)
                {
                    int n = await stream.ReadAsync(bytes.AsMemory(carry), token).ConfigureAwait(false);
                    if (n == 0) break;
                    n += carry;
                    int whole = n / 8 * 8;
                    Buffer.BlockCopy(bytes, 0, samples, 0, whole);
                    int written = 0, count = whole / 4;
                    while (written < count)
                    {
                        written += feed.Write(samples.AsSpan(written, count - written));
                        if (written < count) await Task.Delay(5, token).ConfigureAwait(false);
                    }
                    carry = n - whole;
                    Buffer.BlockCopy(bytes, whole, bytes, 0, carry);
                }
            }) { Format = "f32le" };
            await FFMpegArguments.FromFileInput(path, verifyExists: false)
                .OutputToPipe(sink, o => o.DisableVideo().DisableSubtitles().DisableData()
                    .WithCustomArgument("-ac 2 -ar " + rate.ToString(System.Globalization.CultureInfo.InvariantCulture) + " -c:a pcm_f32le"))
                .ProcessAsynchronously(throwOnError: false, FfmpegTools.Options, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) { }
        catch (InvalidOperationException) when (token.IsCancellationRequested) { }
        finally
        {
            if (!token.IsCancellationRequested) feed.Complete();
        }
    }

    void StopRun()
    {
        if (cancel is null) return;
        FfmpegTools.Cancel(cancel);
        cancel = null;
    }

    public void Dispose()
    {
        StopRun();
        if (source.IsAlive) EngineObject.Destroy(source);
    }
}
