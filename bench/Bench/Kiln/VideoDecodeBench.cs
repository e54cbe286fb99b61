using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kiln;
using Engine = Kiln.Engine;

namespace Bench.Kiln;

/// <summary>
/// A 720p H.264 clip (1280x720, 30 frames a second, 3 s: 90 frames, made by the content's
/// make-clip.sh) through <see cref="VideoPlayback"/>, ffmpeg decoding into the texture.
/// <list type="bullet">
/// <item><see cref="DecodeWhole"/> takes every frame as soon as the decoder has it (the engine's
/// clock steps one frame period a frame, nothing waits): its time against the clip's own 3 s is
/// the decoding speed against the frame rate (below 1: faster than the clip plays).</item>
/// <item><see cref="PlayInRealTime"/> plays it on the wall clock at 60 engine frames a second and
/// prints how many frames were late (not decoded when due); the goal is at most one.</item>
/// </list>
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class VideoDecodeBench
{
    const double Rate = 30;
    string folder = "";
    readonly List<int> late = [];

    [GlobalSetup]
    public void Setup()
    {
        string clip = SampleClips.Make("bench720.mp4", "--size", "1280x720", "--rate", "30", "--seconds", "3", "--silent");
        folder = Path.GetDirectoryName(clip)!;
        Log.WriteToConsole = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (late.Count > 0) Console.WriteLine($"// late frames per real-time play: {string.Join(", ", late)} (goal: at most 1)");
    }

    [Benchmark]
    public int DecodeWhole()
    {
        var clock = new ManualClock();
        using var engine = new Engine(new EngineOptions { Clock = clock, StreamingAssetsPath = folder });
        VideoPlayback p = Open();
        while (!p.IsFinished)
        {
            clock.Advance(1 / Rate);
            engine.RunFrame();
            if (p.LastError != VideoErrorCode.None) throw new InvalidOperationException("the clip did not play: " + p.LastError);
        }
        return p.FrameIndex;
    }

    [Benchmark]
    public int PlayInRealTime()
    {
        using var engine = new Engine(new EngineOptions { StreamingAssetsPath = folder });
        VideoPlayback p = Open();
        var pace = Stopwatch.StartNew();
        long frame = 0;
        while (!p.IsFinished)
        {
            engine.RunFrame();
            if (p.LastError != VideoErrorCode.None) throw new InvalidOperationException("the clip did not play: " + p.LastError);
            // 60 engine frames a second, as the window runs them.
            frame++;
            int ahead = (int)(frame * 1000 / 60 - pace.ElapsedMilliseconds);
            if (ahead > 0) Thread.Sleep(ahead);
        }
        late.Add(p.LateFrames);
        return p.LateFrames;
    }

    static VideoPlayback Open()
    {
        VideoPlayback p = new SceneObject("video").AddComponent<VideoPlayback>();
        if (!p.Open("bench720.mp4")) throw new InvalidOperationException("the clip did not open");
        return p;
    }
}
