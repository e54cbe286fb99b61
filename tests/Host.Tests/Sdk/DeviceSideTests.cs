using DeviceSide;
using Host.Tests.Core;
using Kel;
using Kiln;

namespace Host.Tests.Sdk;

/// <summary>The desktop Android side as a peer: delivery in later frames, its fixed method tables, its profile.</summary>
[Collection(HostStatics.Name)]
public sealed class DeviceSideTests
{
    /// <summary>Records the one-string messages it receives, with the frame they arrived in.</summary>
    sealed class Receiver : Component
    {
        public List<(string Method, string Text, int Frame)> Seen { get; } = [];
        public Action<string>? OnSeen { get; set; }

        /// <summary>
        /// The cast expects text or null, so a message with another kind of argument would throw
        /// here. Returning true reports the message as handled.
        /// </summary>
        protected override bool OnMessage(string method, object? argument)
        {
            Seen.Add((method, (string)argument!, Engine.Current.Time.FrameCount));
            // Runs while the message is still being delivered, which lets a test call the activity
            // from inside a handler.
            OnSeen?.Invoke(method);
            return true;
        }
    }

    /// <summary>
    /// The caller must dispose F, since the tuple itself does not.
    /// </summary>
    static (SdkFixture F, Receiver R, AndroidObject Activity) Peer(SdkProfile? profile = null)
    {
        var f = new SdkFixture(profile: profile);
        // The object's name is the address for answers: it must match the "Listener" that tests
        // pass to Initialize or RequestPrivacy.
        Receiver r = new SceneObject("Listener").AddComponent<Receiver>();
        AndroidObject activity = new AndroidClass(DesktopAndroid.ActivityClass).GetStatic<AndroidObject>("mActivity")!;
        return (f, r, activity);
    }

    [Fact]
    public void Answers_arrive_in_a_later_frame_never_inside_the_call_and_a_receivers_own_answers_wait_a_frame()
    {
        var (f, r, activity) = Peer();
        using (f)
        {
            // Calls back into the device from inside a delivery, the case where an answer could
            // wrongly arrive in the same frame.
            r.OnSeen = method => { if (method == "onInitializeSucceed") activity.Call("Login"); };
            activity.Call("Initialize", "Listener");
            Assert.Empty(r.Seen);
            f.Frames(1);
            // The web SDK readies itself with the same call.
            Assert.Equal(["onInitializeSucceed", "onWebSDKInitSucceed"], r.Seen.Select(s => s.Method));
            // Login was called during the first frame, so its answer is due in the second: frame N
            // for the first message, N + 1 for the third.
            f.Frames(1);
            Assert.Equal("onLogin", r.Seen[2].Method);
            Assert.Equal(r.Seen[0].Frame + 1, r.Seen[2].Frame);
            Assert.StartsWith("desktop-dev:desktop-dev-token:f:1:-1", r.Seen[2].Text);
        }
    }

    /// <summary>
    /// An answer arrives one frame after its delay: "success@0" in frame 1, "success@3" in frame 4.
    /// The -1 marks an answer that never comes.
    /// </summary>
    [Theory]
    [InlineData("success@0", 1)]
    [InlineData("success@3", 4)]
    [InlineData("silent", -1)]
    public void An_answer_comes_after_its_delay_or_never(string answer, int frame)
    {
        var profile = new SdkProfile { Answers = { ["CheckRealName"] = SdkAnswer.Parse(answer)!.Value } };
        var (f, r, activity) = Peer(profile);
        using (f)
        {
            activity.Call("Initialize", "Listener");
            f.Frames(1);
            // Drops the answers to Initialize, so that Assert.Single sees only the real-name
            // answer.
            r.Seen.Clear();
            int start = f.Engine.Time.FrameCount;
            activity.Call("CheckRealName");
            // Six frames go past the longest delay tried, so a second or late answer would show up
            // too.
            f.Frames(6);
            if (frame < 0) Assert.Empty(r.Seen);
            else Assert.Equal(("onCheckRealName", "t:30", start + frame), Assert.Single(r.Seen));
        }
    }

    /// <summary>
    /// The rows cover an amount given as text, a missing last argument, a number given as text, and
    /// names the activity does not offer. getClass is among them although Java objects have it.
    /// </summary>
    [Theory]
    [InlineData("Pay", new object[] { "600", "o", "g", "e" })]
    [InlineData("Pay", new object[] { 600, "o", "g" })]
    [InlineData("EnterGame", new object[] { "1", "s", "1", "n" })]
    [InlineData("UpdateRoleInfo", new object[] { "{}", "1" })]
    [InlineData("openWebView", new object[] { "w", "{}", "", 1, 10, 10 })]
    [InlineData("NoSuchMethod", new object[0])]
    [InlineData("getClass", new object[0])]
    public void Unknown_methods_and_wrong_argument_kinds_fail_as_on_the_device_and_are_logged(string method, object[] args)
    {
        var (f, _, activity) = Peer();
        using (f)
        {
            // The call must return normally: the failure shows in the log, not as an exception.
            activity.Call(method, args);
            Assert.Contains(f.Log.Lines, l => l.Type == LogType.Error && l.Message.StartsWith("Android: ", StringComparison.Ordinal));
            // A failed call is still journaled, so tests can see what was attempted.
            Assert.Equal(method, f.Side.Journal[^1].Member);
        }
    }

    [Fact]
    public void A_callback_the_device_calls_from_another_thread_runs_on_the_main_thread_in_a_later_frame()
    {
        using var f = new SdkFixture();
        var threads = new List<int>();
        var pay = new PayCallBack((m, tk, ok, c, env) => threads.Add(Environment.CurrentManagedThreadId));
        var upgrade = new UpgradeCallBack((uid, tk, reg, guest) => threads.Add(Environment.CurrentManagedThreadId));
        var device = new Thread(() =>
        {
            // The callback takes the method name first, then that method's arguments, as a Java
            // proxy would be called.
            pay.Invoke("onSuccess", "m");
            upgrade.Invoke("onCancel");
        });
        device.Start();
        // Joining first makes the check below firm: the device thread has finished, yet neither
        // callback has run.
        device.Join();
        Assert.Empty(threads);
        f.Frames(1);
        // Both entries must be the test's own thread, because the test steps the engine and so
        // acts as the main thread.
        Assert.Equal([Environment.CurrentManagedThreadId, Environment.CurrentManagedThreadId], threads);
    }

    [Fact]
    public void Meta_data_reads_as_int_or_as_text_and_identifiers_as_text()
    {
        var profile = new SdkProfile { MetaData = { ["cpsid"] = "10019", ["odd"] = "x" } };
        var (f, _, activity) = Peer(profile);
        using (f)
        {
            // The requested return type picks the overload, so one key reads as a number or as
            // text.
            Assert.Equal(10019, activity.Call<int>("getMetaDataImmi", "cpsid"));
            Assert.Equal("10019", activity.Call<string>("getMetaDataImmi", "cpsid"));
            // Text that is no number reads as 0, and a missing key as empty text; neither throws.
            Assert.Equal(0, activity.Call<int>("getMetaDataImmi", "odd"));
            Assert.Equal("", activity.Call<string>("getMetaDataImmi", "missing"));
            Assert.Equal("desktop-oaid", activity.Call<string>("getOaid"));
            // getOaid exists only as text. Asking for an int gives the default 0 and logs the
            // missing overload.
            Assert.Equal(0, activity.Call<int>("getOaid"));
            Assert.Contains(f.Log.Lines, l => l.Message.Contains("getOaid has no overload"));
        }
    }

    [Fact]
    public void Without_an_android_side_calls_log_and_answer_defaults()
    {
        using var f = new SdkFixture();
        // Must come before MakeHub, because the hub looks for its activity as it starts.
        f.Engine.Android.Side = null;
        SDKListener hub = f.MakeHub();
        Assert.Null(hub.jo);
        Assert.Equal(66, hub.GetCpsid());
        Assert.Equal("", hub.GetOaid());
        Assert.Contains(f.Log.Lines, l => l.Message.StartsWith("Android: no Android side", StringComparison.Ordinal));
    }

    [Fact]
    public void The_profile_comes_from_the_settings_and_keeps_its_default_for_a_malformed_value()
    {
        var settings = HostSettings.FromValues(new Dictionary<string, string>
        {
            ["DesktopSdk.Uid"] = "u9",
            ["DesktopSdk.Token"] = "secret-from-settings",
            ["DesktopSdk.Age"] = "16",
            ["DesktopSdk.GuestTime"] = "30.5",
            ["DesktopSdk.NewAccount"] = "true",
            ["DesktopSdk.Answer.PayWithProxy"] = "success@2",
            ["DesktopSdk.Answer.Login"] = "sometimes",
            ["DesktopSdk.Meta.cpsid"] = "10000",
            ["DesktopSdk.Consent"] = "maybe",
            ["DesktopSdk.Oaid"] = "o-1",
            ["BytesKey"] = "not-ours",
        });
        // The capture must exist before Read, which logs the malformed values while reading.
        using var log = new LogCapture();
        SdkProfile p = SdkProfile.Read(settings.Get, settings.Keys);
        Assert.Equal(("u9", "secret-from-settings", 16, 30.5, true), (p.Uid, p.Token, p.Age, p.GuestTime, p.NewAccount));
        Assert.Equal(new SdkAnswer(SdkOutcome.Success, 2), p.AnswerFor("PayWithProxy"));
        // "sometimes" is no valid answer, so Login keeps its default of success without delay.
        // "maybe" likewise leaves the consent at "T".
        Assert.Equal(new SdkAnswer(SdkOutcome.Success), p.AnswerFor("Login"));
        Assert.Equal(("10000", "T", "o-1"), (p.MetaData["cpsid"], p.Consent, p.Oaid));
        // One error each for the bad Login answer and the bad consent. The unrelated BytesKey adds
        // none.
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Error));
        Assert.DoesNotContain("secret-from-settings", log.AllText);
        // The error lines must not repeat the setting's value, as a malformed setting could hold
        // something private.
        Assert.DoesNotContain("sometimes", log.AllText);
    }

    [Fact]
    public void The_game_composition_gives_every_engine_the_desktop_android_side()
    {
        using var engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        GameStart.Compose(engine, null);
        var side = Assert.IsType<DesktopAndroid>(engine.Android.Side);
        // The side's own activity and the one found through the static field must be one object,
        // so both routes reach the same peer.
        Assert.Same(side.CurrentActivity, new AndroidClass(DesktopAndroid.ActivityClass).GetStatic<AndroidObject>("mActivity"));
    }

    [Fact]
    public void Payments_are_cancelled_unless_the_profile_says_otherwise()
    {
        Assert.Equal(SdkOutcome.Cancel, new SdkProfile().AnswerFor("PayWithProxy").Outcome);
        // Reading settings that hold nothing must give the same default as a new profile.
        Assert.Equal(SdkOutcome.Cancel, SdkProfile.Read(_ => null, []).AnswerFor("PayWithProxy").Outcome);
    }

    /// <summary>
    /// Letter case is free, but spaces, a negative delay, a second "@" and unknown words reject the
    /// whole text. Without "@" the delay is 0.
    /// </summary>
    [Theory]
    [InlineData("success", SdkOutcome.Success, 0)]
    [InlineData(" Failure @ 4", null, 0)]
    [InlineData("failure@4", SdkOutcome.Failure, 4)]
    [InlineData("cancel", SdkOutcome.Cancel, 0)]
    [InlineData("SILENT", SdkOutcome.Silent, 0)]
    [InlineData("success@-1", null, 0)]
    [InlineData("success@1@2", null, 0)]
    [InlineData("ok", null, 0)]
    [InlineData("", null, 0)]
    public void Answer_texts_parse_strictly(string text, SdkOutcome? outcome, int delay)
    {
        SdkAnswer? answer = SdkAnswer.Parse(text);
        Assert.Equal(outcome, answer?.Outcome);
        // A rejected text gives null and has no delay to compare.
        if (answer is { } a) Assert.Equal(delay, a.DelayFrames);
    }

    [Theory]
    [InlineData("T", "onShowPrivacy", "T")]
    [InlineData("F", "onShowPrivacy", "F")]
    [InlineData("notFinished", "onLebianNotFinish", "")]
    public void Consent_answers_the_name_it_was_given(string consent, string method, string text)
    {
        var (f, r, activity) = Peer(new SdkProfile { Consent = consent });
        using (f)
        {
            // RequestPrivacy comes without Initialize here, so it alone must set the receiver that
            // later messages go to.
            activity.Call("RequestPrivacy", "Listener");
            f.Frames(1);
            Assert.Equal((method, text), (r.Seen[0].Method, r.Seen[0].Text));
            Assert.Equal("Listener", f.Side.Receiver);
            f.Side.Emit("onOAIDInitSucceed", "o");
            f.Frames(1);
            Assert.Equal("onOAIDInitSucceed", r.Seen[^1].Method);
        }
    }
}
