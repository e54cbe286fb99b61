/*
 * Plays small real video files through the video components and checks their stills, callbacks,
 * looping and pausing, from C# and from a Lua script. VideoStage fills a temporary package folder,
 * makes an engine over it and steps it by a tenth of a second, the length of one video frame.
 * Decoding runs on a worker, so the tests wait for a condition with Until instead of counting
 * frames up to the first picture. The video path is static and outlives a test, so both test
 * classes share one collection and VideoPlayerTests sets the path back afterwards.
 */
using System.Numerics;
using Host.Tests.Core;
using Host.Tests.Script;
using Kel;
using Kiln;
using Widgets;

namespace Host.Tests.Scenery;

/// <summary>An engine over a package with two sample clips (ten frames a second, one second each) and the login video.</summary>
sealed class VideoStage : IDisposable
{
    /// <summary>
    /// Matches the clips' ten frames a second, so one engine step is worth one video frame and ten
    /// are worth a whole clip.
    /// </summary>
    const double FrameTime = 0.1;

    readonly TempFolder package = new("video-stage-");
    public readonly ManualClock Clock = new();
    public readonly Engine Engine;

    public VideoStage()
    {
        string clip = SampleClips.Make("pattern.mp4", "--size", "64x48", "--rate", "10", "--seconds", "1", "--silent");
        Directory.CreateDirectory(package["AVAudio"]);
        // The same clip under three names: tests tell the videos apart by their path, not by their
        // picture.
        foreach (string name in (string[])["a.mp4", "b.mp4", "Login.mp4"]) File.Copy(clip, package["AVAudio/" + name]);
        Directory.CreateDirectory(package["Resources/UI"]);
        File.Copy(Path.Combine(Repository.Content, "Resources", "GameReelix.prefab.json"), package["Resources/GameReelix.prefab.json"]);
        File.Copy(Path.Combine(Repository.Content, "Resources", "UI", "white.png"), package["Resources/UI/white.png"]);
        // The package folder stands in for the streaming assets, which is why tests name videos by
        // relative paths such as AVAudio/a.mp4.
        Engine = new Engine(new EngineOptions { Clock = Clock, StreamingAssetsPath = package.Path });
        Engine.ComponentTypes.Register(typeof(GameVideoPlay).Assembly);
        Engine.ComponentTypes.Register(typeof(Widget).Assembly);
    }

    public void Frame() => Engine.Step(FrameTime);

    /// <summary>Frames (pausing for the decoder's worker) until the condition holds.</summary>
    public bool Until(Func<bool> done) => Wait.Frames(Frame, done);

    /// <summary>
    /// Steps without waiting for the decoder, so it serves to let a known stretch of time pass, not
    /// to wait for a picture.
    /// </summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void Dispose()
    {
        // The engine goes first, so that no player is still reading from the folder when the
        // folder goes.
        Engine.Dispose();
        package.Dispose();
    }
}

// The class-wide video path is process-wide, as the scripts' binding rows read it.
[Collection(HostStatics.Name)]
public sealed class VideoPlayerTests : IDisposable
{
    const string DefaultPath = "AVAudio/HuntForTreasure_01.mp4";

    readonly VideoStage s = new();

    public void Dispose()
    {
        // ReloadMv stores its path in a static, which would otherwise carry over into the next
        // test of the collection.
        CommonGameVideoPlay.SetVideoPath(DefaultPath);
        s.Dispose();
    }

    /// <summary>
    /// Builds a view whose player, still and picture widget are set by hand. The view starts only
    /// with the next frame, so the fields are in place by then; callers step one frame before they
    /// change settings that the start would overwrite.
    /// </summary>
    static CommonGameVideoPlay View(out SceneObject still)
    {
        var o = new SceneObject("view");
        VideoPlayback player = o.AddComponent<VideoPlayback>();
        still = new SceneObject("still");
        CommonGameVideoPlay view = o.AddComponent<CommonGameVideoPlay>();
        view._mediaPlayer = player;
        view.FirstFrame = still;
        view.VideoRect = o.AddComponent<TextureWidget>();
        return view;
    }

    // The checks table: the load callback once per loaded video, the finish callback only without looping.
    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(false, 1, 1)]
    public void A_loaded_video_calls_back_when_its_first_frame_is_ready_and_when_it_finishes_unless_it_loops(bool loop, int loads, int finishes)
    {
        CommonGameVideoPlay view = View(out SceneObject still);
        int loaded = 0, finished = 0;
        view.onLoadCallback = () => loaded++;
        view.onFinishCallback = () => finished++;
        // Without this frame the view would start after SetVideoLoop and turn looping back on, and
        // the case without looping would never finish.
        s.Frame();                                   // the view starts: looping on
        view.SetVideoLoop(loop);
        // Hidden first, so that seeing it active afterwards proves that ReloadMv showed it.
        still.SetActive(false);
        view.ReloadMv("AVAudio/a.mp4");
        Assert.True(still.ActiveSelf);
        Assert.Equal("AVAudio/a.mp4", CommonGameVideoPlay.mVideoPath);
        Assert.True(s.Until(() => loaded == 1));
        Assert.False(still.ActiveSelf);
        // Two and a half times the clip's length.
        Assert.True(s.Until(() => view._mediaPlayer!.CompletedLoops >= 2 || view._mediaPlayer.IsFinished));
        // Half a second more gives a looping video time to call back wrongly a second time, and a
        // finished one time to repeat its finish callback.
        s.Frames(5);
        Assert.Equal((loads, finishes), (loaded, finished));
        // At this point a looping video is still playing, and one that does not loop has stopped
        // by itself.
        Assert.Equal(loop, view._mediaPlayer!.IsPlaying);
    }

    [Fact]
    public void Reloading_while_a_video_plays_shows_the_still_until_the_new_first_frame_and_calls_back_again()
    {
        CommonGameVideoPlay view = View(out SceneObject still);
        int loaded = 0;
        view.onLoadCallback = () => loaded++;
        s.Frame();
        view.ReloadMv("AVAudio/a.mp4");
        // Waiting for the fourth frame makes sure that the reload interrupts a video in the middle
        // of playing.
        Assert.True(s.Until(() => loaded == 1 && view._mediaPlayer!.FrameIndex >= 3));
        view.ReloadMv("AVAudio/b.mp4");
        Assert.True(still.ActiveSelf);
        Assert.True(s.Until(() => loaded == 2));
        Assert.False(still.ActiveSelf);
        Assert.Equal("AVAudio/b.mp4", view._mediaPlayer!.OpenedPath);
        // The load callback comes with the first picture, so the new video must still be at frame
        // 0 when it is heard.
        Assert.Equal(0, view._mediaPlayer.FrameIndex);
    }

    [Fact]
    public void The_view_is_sized_placed_paused_and_played_and_kept_across_scene_loads()
    {
        CommonGameVideoPlay view = View(out _);
        s.Frame();
        view.SetVideoSize(new Vector2(640, 360));
        // The depth of 4 is set beforehand to show that SetVideoPos takes over only X and Y: the
        // 99 passed to it is dropped.
        view.VideoRect!.Transform.LocalPosition = new Vector3(0, 0, 4);
        view.SetVideoPos(new Vector3(-20, 30, 99));
        Assert.Equal((640, 360), (view.VideoRect.width, view.VideoRect.height));
        Assert.Equal(new Vector3(-20, 30, 4), view.VideoRect.Transform.LocalPosition);
        Assert.Same(s.Engine.PersistentScene, view.SceneObject.Scene);
        view.ReloadMv("AVAudio/a.mp4");
        Assert.True(s.Until(() => view._mediaPlayer!.FrameIndex >= 2));
        // StopVideo only pauses, so PlayVideo can go on with the same opened video.
        view.StopVideo();
        Assert.True(view._mediaPlayer!.IsPaused);
        view.PlayVideo();
        Assert.True(view._mediaPlayer.IsPlaying);
        // Pausing the engine pauses the player at once, without a frame in between, and ending the
        // pause lets it play on.
        s.Engine.SetPause(true);
        Assert.True(view._mediaPlayer.IsPaused);
        s.Engine.SetPause(false);
        Assert.True(view._mediaPlayer.IsPlaying);
    }

    [Fact]
    public void The_login_video_opens_loops_hides_its_still_and_plays_only_while_enabled()
    {
        using var log = new LogCapture();
        SceneObject video = GameVideoPlay.CreateGameVideo()!;
        Assert.Same(s.Engine.PersistentScene, video.Scene);
        GameVideoPlay login = video.GetComponent<GameVideoPlay>()!;
        VideoPlayback player = login._mediaPlayer!;
        SceneObject still = login.FirstFrame!;
        Assert.True(still.ActiveSelf);
        // The frame index is below 0 until a picture has been shown, so this waits for the first
        // one, which also hides the still.
        Assert.True(s.Until(() => player.FrameIndex >= 0));
        Assert.False(still.ActiveSelf);
        Assert.Equal(("AVAudio/Login.mp4", true, true), (player.OpenedPath, player.Loop, player.PauseWithApplication));
        Assert.Contains(log.Infos, l => l.Contains("VideoPlayback"));
        // The picture widget shows the video's frames.
        Assert.Same(player.Texture, video.Transform.Find("Picture")!.SceneObject.GetComponent<TextureWidget>()!.mainTexture);

        login.Enabled = false;
        Assert.True(player.IsPaused);
        login.Enabled = true;
        Assert.True(player.IsPlaying);
        login.StopVideo();
        Assert.True(player.IsPaused);
        login.RePlay();
        Assert.True(player.IsPlaying);
        // Waits for a full pass after all the pausing, which shows that the video still runs and
        // loops.
        Assert.True(s.Until(() => player.CompletedLoops >= 1));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The setter looks at playStatus before the assigned value. With true it leaves player, still
    /// and status alone; with false it plays, hides the still and stores the value, so even
    /// assigning false starts the video.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, true)]     // the default: the assignment does nothing
    [InlineData(false, true, true, false)]    // plays and hides the still, whatever the value
    [InlineData(false, false, true, false)]
    public void Assigning_VideoPlay_plays_only_while_playStatus_is_false(bool playStatus, bool value, bool plays, bool stillShown)
    {
        SceneObject video = GameVideoPlay.CreateGameVideo()!;
        GameVideoPlay login = video.GetComponent<GameVideoPlay>()!;
        Assert.True(s.Until(() => login._mediaPlayer!.FrameIndex >= 0));
        // Paused with the still showing is the state that an ignored assignment must leave behind,
        // as the first row expects.
        login.StopVideo();
        login.FirstFrame!.SetActive(true);
        login.playStatus = playStatus;
        login.VideoPlay = value;
        Assert.Equal((plays, stillShown), (login._mediaPlayer!.IsPlaying, login.FirstFrame.ActiveSelf));
        Assert.Equal(playStatus || value, login.playStatus);
    }

    /// <summary>
    /// The scale is the screen size over the design size along the chosen side: 1080 / 720 = 1.5
    /// for the height and 1280 / 1920 = 2/3 for the width. A design size of zero or below cannot be
    /// divided by, so the scale stays 1 and an error is logged.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, AutoVideoScreen.AutoMode.Heght, 720f, 0f, 1.5f)]
    [InlineData(1280, 720, AutoVideoScreen.AutoMode.Width, 0f, 1920f, 2f / 3f)]
    [InlineData(1280, 720, AutoVideoScreen.AutoMode.Heght, 0f, 1920f, 1f)]      // an unset design height: left alone
    [InlineData(1280, 720, AutoVideoScreen.AutoMode.Width, 720f, -5f, 1f)]
    public void The_video_node_is_scaled_by_screen_over_design_size(int width, int height, AutoVideoScreen.AutoMode mode, float designHeight, float designWidth, float scale)
    {
        using var log = new LogCapture();
        RenderSystem.For(s.Engine).SetScreenSize(width, height);
        var node = new SceneObject("node");
        var holder = new SceneObject("screen");
        // The scale is worked out when the component becomes active, so the holder stays inactive
        // until mode, sizes and node are set.
        holder.SetActive(false);
        AutoVideoScreen auto = holder.AddComponent<AutoVideoScreen>();
        auto.mode = mode;
        auto.Height = designHeight;
        auto.Width = designWidth;
        auto.ScaleNode = node;
        holder.SetActive(true);
        Vector3 got = node.Transform.LocalScale;
        Assert.True(Math.Abs(got.X - scale) < 1e-5f && Math.Abs(got.Y - scale) < 1e-5f && got.Z == 1f, $"scale {got}");
        // A scale of 1 doubles as the mark of the rows with an unusable design size. A new row
        // whose screen equals its design size would also expect the error here.
        Assert.Equal(scale == 1f, log.Errors.Any(e => e.Contains("the scale is left as it is")));
    }
}

/// <summary>The scripts drive a video view through the binding and hear its events.</summary>
[Collection(HostStatics.Name)]
public sealed class ScriptVideoTests
{
    [Fact]
    public void A_script_loads_a_video_into_its_view_and_hears_the_first_frame_the_end_and_the_raw_events()
    {
        using var f = new ScriptHostFixture();
        string clip = SampleClips.Make("pattern.mp4", "--size", "64x48", "--rate", "10", "--seconds", "1", "--silent");
        Directory.CreateDirectory(Path.Combine(f.StreamingRoot, "AVAudio"));
        File.Copy(clip, Path.Combine(f.StreamingRoot, "AVAudio", "intro.mp4"));
        // The view, heard, events and Play are Lua globals, so that the later DoString calls can
        // reach them; the object and the player stay local to the script.
        f.Packaged("Main", """
            local o = Kiln.SceneObject('VideoView')
            local player = o:AddComponent(Kiln.VideoPlayback)
            view = o:AddComponent(CommonGameVideoPlay)
            view._mediaPlayer = player
            view.FirstFrame = Kiln.SceneObject('Still')
            heard = {}
            view.onLoadCallback = function() heard[#heard + 1] = 'load' end
            view.onFinishCallback = function() heard[#heard + 1] = 'finish' end
            events = {}
            Kel.LuaDefine.AddMediaPlayerEvent(player, function(mp, e, code) events[#events + 1] = e end)
            function Play() view:SetVideoLoop(false) view:ReloadMv('AVAudio/intro.mp4') end
            """);
        f.Start();
        f.Env.DoString("Play()", "play");
        // Lua integers arrive as long, hence 2L. Two entries mean that both callbacks have run,
        // and the next check pins their order.
        Assert.True(Wait.Frames(() => f.Frame(0.1), () => f.Env.DoString("return #heard")[0] is 2L));
        Assert.Equal(["load", "finish"], f.Env.DoString("return heard[1], heard[2]"));
        // The raw events must arrive once each and in this order; a repeated or missing event
        // changes the joined text.
        Assert.Equal("0 1 2 3", f.Env.DoString("return table.concat(events, ' ')")[0]);
        Assert.Equal(false, f.Env.DoString("return view.FirstFrame.ActiveSelf")[0]);
    }
}
