/*
 * Drives the ad start-up component and its rewarded-video handler through the hub, and checks what
 * reaches the desktop ad SDK's journal, the log and the reward callback. Most tests go through
 * StartUp, which applies settings, asks a ready hub for the component and runs one frame; the
 * SDK's answer arrives in a later frame, so the tests step frames before they look for the video
 * handler or a finished video. Settings, the log switch and the component's instance are static,
 * so the class joins the collection for host statics. The last tests take the same road from Lua.
 */
using DeviceSide;
using Host.Tests.Core;
using Kel;
using Kiln;
using Moonbind;

namespace Host.Tests.Sdk;

/// <summary>The ad start-up and the rewarded-video handler through the hub, against the desktop ad SDK.</summary>
[Collection(HostStatics.Name)]
public sealed class AdMediationTests
{
    /// <summary>
    /// The secret half of the settings. Tests search the log for this exact text, so it must stay
    /// distinct from anything the host logs for other reasons.
    /// </summary>
    const string AppKey = "a0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Builds a complete set of ad settings. Only the id and the key vary, so a malformed value can
    /// be tried alone while the placements b100 and b200 and the scenario f300 stay fixed for the
    /// journal and JSON checks.
    /// </summary>
    static HostSettings Settings(string appId = "a0123456789abc", string appKey = AppKey) => HostSettings.FromValues(new Dictionary<string, string>
    {
        [TopOnSDK.AppIdSetting] = appId,
        [TopOnSDK.AppKeySetting] = appKey,
        [TopOnSDK.PlacementSetting] = "b100",
        [TopOnSDK.RewardPlacementSetting] = "b200",
        [TopOnSDK.RewardScenarioSetting] = "f300",
    });

    /// <summary>
    /// Takes the component up to the point where the SDK has been asked to start but has not yet
    /// answered. The result is null when the hub adds no component on the fixture's channel.
    /// </summary>
    static TopOnSDK? StartUp(SdkFixture f)
    {
        // The settings go in before the component exists, because the frame below already passes
        // the id to the SDK's Init.
        TopOnSDK.ApplySettings(Settings());
        SDKListener hub = f.ReadyHub();
        hub.CreateTopOnSDK();
        f.Frames(1);
        return hub.GetComponent<TopOnSDK>();
    }

    /// <summary>
    /// On the five channels marked false the hub still records the ad step as done, but adds no
    /// component and logs no start-up line.
    /// </summary>
    [Theory]
    [InlineData("Developing", true)]
    [InlineData("DevelopingB", true)]
    [InlineData("Salvik", true)]
    [InlineData("Salvik1209", true)]
    [InlineData("Juliang", true)]
    [InlineData("Wetest", false)]
    [InlineData("QuickSDK", false)]
    [InlineData("Belcor_gf", false)]
    [InlineData("Taptap", false)]
    [InlineData("Weixin", false)]
    public void The_start_up_is_added_on_the_own_ad_channels_once_per_hub(string channel, bool added)
    {
        using var f = new SdkFixture(channel);
        SDKListener hub = f.MakeHub();
        hub.CreateTopOnSDK();
        hub.CreateTopOnSDK();
        // The flag is true on the refused channels too, so it says that the step was taken, not
        // that an ad SDK is running.
        Assert.True(hub.isInitADSDK);
        Assert.Equal(added ? 1 : 0, hub.SceneObject.GetComponents<TopOnSDK>().Count());
        Assert.Equal(added ? 1 : 0, f.Log.Count(LogType.Log, m => m == "广告聚合sdk初始化"));
        Assert.Equal(added, TopOnSDK.GetInstance() is not null);
    }

    [Fact]
    public void Starting_configures_the_sdk_in_order_and_a_successful_start_adds_the_video_handler()
    {
        using var f = new SdkFixture();
        TopOnSDK top = StartUp(f)!;
        // The whole journal is compared, so an added, dropped or reordered call fails here. Init
        // comes last, after the channel, custom data and download listener are set, and the
        // journal writes the word key in place of the app key.
        Assert.Equal(
        [
            "LoadPlugins()", "SetChannel(kiln3d_test_channel)", "SetSubChannel(kiln3d_test_Subchannel)",
            "SetCustomMap(kiln3d_data=test_data)", "SetPlacementCustomMap(b100, kiln3d_data_pl=test_data_pl)",
            "SetDebugLog(false)", "GetUserLocation()", "SetDownloadListener()", "Init(a0123456789abc, key)",
        ], f.Side.AdMediation.Journal);
        // StartUp ran one frame, which sent Init; the success answer needs one more, and only then
        // is the handler added.
        Assert.Null(top.GetComponent<vidoeScenes>());
        f.Frames(1);
        Assert.NotNull(top.GetComponent<vidoeScenes>());
        // A repeated request must keep the existing handler, or each closed video would be handled
        // twice.
        top.CreateVidoeListener();
        Assert.Single(top.SceneObject.GetComponents<vidoeScenes>());
        Assert.DoesNotContain(f.Log.Messages, m => m.StartsWith("Developer", StringComparison.Ordinal) || m.Contains(AppKey, StringComparison.Ordinal));
    }

    [Fact]
    public void Open_log_writes_the_developer_lines_and_a_failed_start_leaves_no_handler()
    {
        using var f = new SdkFixture();
        // The refusal has to be in the profile before StartUp, since Init is sent during StartUp's
        // own frame.
        f.Side.Profile.Answers["AdInit"] = new SdkAnswer(SdkOutcome.Failure);
        TopOnSDK.OpenLog = true;
        TopOnSDK top = StartUp(f)!;
        f.Frames(2);
        Assert.Null(top.GetComponent<vidoeScenes>());
        // Contains is used rather than StartsWith because the screen-size line begins with a space
        // and would otherwise be missed.
        string[] developer = f.Log.Infos.Where(m => m.Contains("Developer", StringComparison.Ordinal)).ToArray();
        Assert.Equal(6, developer.Length);
        Assert.StartsWith("Developer Version of the runtime: ", developer[0]);
        Assert.Equal("Developer init sdk", developer[1]);
        Assert.Equal(" Developer Screen size : {" + Screen.Width + ", " + Screen.Height + "}", developer[2]);
        Assert.Equal("Developer DataConsent: Undecided", developer[3]);
        Assert.Equal("Developer isEUTrafic: False", developer[4]);
        Assert.Equal("Developer callback SDK initFail:desktop ad SDK: start refused", developer[5]);
        Assert.DoesNotContain(f.Log.Messages, m => m.Contains(AppKey, StringComparison.Ordinal));
    }

    // Traffic from the EU, the consent level, whether the consent dialog is shown.
    [Theory]
    [InlineData(true, AdConsentLevel.Undecided, true)]
    [InlineData(true, AdConsentLevel.Personalized, false)]
    [InlineData(true, AdConsentLevel.Nonpersonalized, false)]
    [InlineData(false, AdConsentLevel.Undecided, false)]
    public void The_consent_dialog_is_shown_only_in_the_eu_while_undecided(bool eu, AdConsentLevel level, bool shown)
    {
        using var f = new SdkFixture();
        f.Side.Profile.AdEuTraffic = eu;
        f.Side.Profile.AdConsent = level;
        StartUp(f);
        f.Frames(1);
        // One frame after StartUp is enough for the dialog call to show in the journal. Of the
        // four cases only EU traffic with an undecided level gives it; either condition alone does
        // not.
        Assert.Equal(shown, f.Side.AdMediation.Journal.Contains("ShowGdprAuth()"));
    }

    [Fact]
    public void A_closed_rewarded_video_reaches_the_reward_callback_as_json_and_without_one_nothing_happens()
    {
        using var f = new SdkFixture();
        TopOnSDK.OpenLog = true;
        TopOnSDK top = StartUp(f)!;
        f.Frames(1);
        vidoeScenes video = top.GetComponent<vidoeScenes>()!;
        Assert.False(video.isReady());
        // Showing before anything is loaded must not reach the SDK, so the journal gets no show
        // call.
        video.showVideo();
        Assert.DoesNotContain("ShowRewardedVideo(b200, f300)", f.Side.AdMediation.Journal);

        video.loadVideo();
        f.Frames(1);
        Assert.True(video.isReady());
        // This first video closes while no reward callback is set, which covers the road without a
        // listener. Showing also uses the video up, so isReady turns false and a new load is
        // needed.
        video.showVideo();
        f.Frames(1);
        Assert.False(video.isReady());

        var got = new List<string>();
        SDKListener.Instance!.SetTopOnRewardCallback(got.Add);
        video.loadVideo();
        f.Frames(1);
        video.showVideo();
        f.Frames(1);
        const string json = "{\"placement_id\":\"b200\",\"scenario_id\":\"f300\",\"adsource_id\":\"desktop-source\",\"network_name\":\"desktop\",\"revenue\":0,\"is_reward\":true}";
        Assert.Equal([json], got);
        // Both closings are logged, but the callback above got only the second, since it was set
        // after the first.
        Assert.Equal(2, f.Log.Count(LogType.Log, m => m == "Developer onAdVideoClosedEvent------->" + json));
    }

    [Fact]
    public void The_download_listener_only_logs_and_only_with_open_log()
    {
        using var f = new SdkFixture();
        StartUp(f);
        var info = new AdCallbackInfo("b1", "", "s", "n", 0.5, false);
        // The same report is made with the log switch off and later on, which shows that the
        // switch is read when the event arrives and not when the listener is registered.
        f.Side.AdMediation.ReportDownload("start", info, 100, 0, "game.apk", "Game");
        Assert.DoesNotContain(f.Log.Messages, m => m.StartsWith("Developer", StringComparison.Ordinal));
        TopOnSDK.OpenLog = true;
        foreach (string step in new[] { "start", "update", "pause", "fail", "finish", "installed" })
            f.Side.AdMediation.ReportDownload(step, info, 100, 40, "game.apk", "Game");
        const string j = "{\"placement_id\":\"b1\",\"scenario_id\":\"\",\"adsource_id\":\"s\",\"network_name\":\"n\",\"revenue\":0.5,\"is_reward\":false}";
        // The figures shrink as the download ends: finish leaves out the current bytes, and
        // installed leaves out both byte counts.
        Assert.Equal(
        [
            "Developer onDownloadStart------->" + j + " totalBytes:100 currBytes:40 fileName:game.apk appName:Game",
            "Developer onDownloadUpdate------->" + j + " totalBytes:100 currBytes:40 fileName:game.apk appName:Game",
            "Developer onDownloadPause------->" + j + " totalBytes:100 currBytes:40 fileName:game.apk appName:Game",
            "Developer onDownloadFail------->" + j + " totalBytes:100 currBytes:40 fileName:game.apk appName:Game",
            "Developer onDownloadFinish------->" + j + " totalBytes:100 fileName:game.apk appName:Game",
            "Developer onInstalled------->" + j + " fileName:game.apk appName:Game",
        ], f.Log.Infos.Where(m => m.StartsWith("Developer", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The cases are an id that is too short, an id with capital letters and a key that is too
    /// short; the other value stays well formed each time, so exactly one warning is expected.
    /// </summary>
    [Theory]
    [InlineData("a0123", AppKey, TopOnSDK.AppIdSetting)]
    [InlineData("a0123456789ABC", AppKey, TopOnSDK.AppIdSetting)]
    [InlineData("a0123456789abc", "a0123", TopOnSDK.AppKeySetting)]
    public void A_malformed_id_or_key_is_logged_by_its_key_and_left_empty(string appId, string appKey, string bad)
    {
        using var f = new SdkFixture();
        TopOnSDK.ApplySettings(Settings(appId, appKey));
        Assert.Equal(["Setting \"" + bad + "\" is missing or malformed; the ad-mediation SDK starts without it."], f.Log.Warnings);
        // The warning may name the setting but must not repeat its value, whether that value was
        // accepted or refused.
        Assert.DoesNotContain(f.Log.Messages, m => m.Contains(appKey, StringComparison.Ordinal) || m.Contains(appId, StringComparison.Ordinal));
    }

    // A script drives the whole road: start-up, reward callback, load, show; each chunk runs in a later frame.
    [Fact]
    public void Scripts_start_the_ads_and_hear_a_reward()
    {
        using var f = new SdkScriptFixture("Salvik");
        TopOnSDK.ApplySettings(Settings());
        f.Run("""
              local h = Kel.SDKListener.Instance
              TopOnSDK.OpenLog = true
              h:SetTopOnRewardCallback(function(text) reward = text end)
              h:CreateTopOnSDK()
              h:CreateTopOnSDK()
              """);
        Assert.Equal(true, f.Eval("Kel.SDKListener.Instance.isInitADSDK and TopOnSDK.OpenLog and Kel.SDKListener.Instance.topOnRewardCallback ~= nil"));
        // Two frames are needed: one for the start call and one for its answer, which adds the
        // handler that the next chunk fetches.
        f.Frames(2);
        Assert.Equal(true, f.Eval("TopOnSDK.GetInstance() ~= nil"));
        // The variables are Lua globals, so later chunks can still read video and ready0 after
        // this one has returned.
        f.Run("video = TopOnSDK.GetInstance():GetComponent(vidoeScenes) ready0 = video:isReady() video:loadVideo()");
        f.Frames(1);
        f.Run("ready1 = video:isReady() video:showVideo()");
        f.Frames(1);
        Assert.Equal(false, f.Eval("ready0"));
        Assert.Equal(true, f.Eval("ready1"));
        Assert.Equal(true, f.Eval("string.find(reward, '\"is_reward\":true', 1, true) ~= nil"));
        // Calls the public members directly on a component that is already running; the second
        // CreateVidoeListener must still leave a single handler.
        f.Run("local t = TopOnSDK.GetInstance() t:showGDPRAuth() t:CreateVidoeListener() t:initSDK()");
        Assert.Contains("ShowGdprAuth()", f.Side.AdMediation.Journal);
        Assert.Single(TopOnSDK.GetInstance()!.SceneObject.GetComponents<vidoeScenes>());
    }

    /// <summary>
    /// The first four chunks touch members that scripts cannot reach or write; isInitADSDK can be
    /// read from Lua, as the test above does, but not assigned. The last two pass a string where a
    /// function or a boolean is required.
    /// </summary>
    [Theory]
    [InlineData("return TopOnSDK.mInstance")]
    [InlineData("Kel.SDKListener.Instance.isInitADSDK = false")]
    [InlineData("return TopOnSDK.Sdk")]
    [InlineData("return TopOnSDK.ApplySettings")]
    [InlineData("Kel.SDKListener.Instance:SetTopOnRewardCallback('not a function')")]
    [InlineData("TopOnSDK.OpenLog = 'yes'")]
    public void Unlisted_members_and_wrong_kinds_give_lua_errors(string chunk)
    {
        using var f = new SdkScriptFixture("Salvik");
        Assert.ThrowsAny<LuaException>(() => f.Run(chunk));
        f.Frames(1);
        // After the Lua error the host runs another frame and the hub is still initialized, so a
        // faulty script does not take it down.
        Assert.True(SDKListener.Instance!.HaveInitialized);
    }
}
