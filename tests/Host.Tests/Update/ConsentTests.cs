/*
 * Runs the privacy question that precedes the update window, from the first frame of the consent
 * scene to the hand-over to the game. Each test prepares a package and a server at the same
 * versions, starts the consent scene with a desktop privacy platform, and steps frames until a
 * window, a hub or a quit appears. The answer travels from a button, or a message sent to the
 * PrivacyDialog object, through the dialog. Only agreement creates the downloader and is
 * remembered in the settings.
 */
using DeviceSide;
using Host.Tests.Core;
using Kel;
using Kiln;

namespace Host.Tests.Update;

/// <summary>The consent scene of an installed game's start, with the desktop's activity and the real update server.</summary>
[Collection(HostStatics.Name)]
public class ConsentTests
{
    static UpdateFixture Ready()
    {
        var f = new UpdateFixture { WithWindows = true };
        f.BuildPackage(UpdateFixture.Content.Base());
        f.BuildServer(UpdateFixture.Content.Base(), 5, 7);
        f.StartServer();
        return f;
    }

    static SceneObject Consent() => SceneObject.Find("PrivacyDialog")!;

    /// <summary>
    /// Null means that no dialog is open; the tests wait on this in both directions.
    /// </summary>
    static SceneObject? Window() => Consent().Transform.Find(DesktopConsentDialog.Resource)?.SceneObject;

    static void Click(string button) => Window()!.Transform.Find(button)!.SceneObject.GetComponent<Widgets.Button>()!.OnClick();

    /// <summary>
    /// The order matters here: before the answer neither the downloader nor the stored flag may
    /// exist, and after it the dialog has gone, the SDKs are initialised and the downloader sits
    /// below the consent object.
    /// </summary>
    [Fact]
    public void On_the_first_start_the_dialog_asks_and_agreeing_creates_the_hub_then_the_update_window_which_hands_over()
    {
        using UpdateFixture f = Ready();
        var sdk = new DesktopPrivacyPlatform();
        DesktopAndroid side = f.StartInConsentScene(sdk);
        f.RunUntil(() => Window() is not null, "the consent dialog");

        Assert.Equal(DesktopConsentDialog.ConsentText, Window()!.Transform.Find("Bg/ContentLabel")!.SceneObject.GetComponent<Widgets.Label>()!.text);
        // The request carries the name of the object that gets the answer back, so that object has
        // to keep the name PrivacyDialog.
        Assert.Equal(["PrivacyDialog"], side.CallsOf("RequestPrivacy").Select(c => c.Args[0]));
        Assert.Null(Consent().GetComponentInChildren<HttpDownMgr>());
        Assert.Equal(0, Settings.GetInt(PrivacyDialog.PrivacyInitKey));

        Click("Bg/ConfirmBtn");
        f.RunUntil(() => Consent().GetComponentInChildren<HttpDownMgr>() is not null, "the update window");
        Assert.Null(Window());
        // The SetOpenQuickSDK entries are filtered out, leaving the help SDK as the one other call
        // made.
        Assert.Equal(["AIHelpInit()"], sdk.Journal.Where(c => !c.StartsWith("SetOpenQuickSDK", StringComparison.Ordinal)));
        Assert.True(SDKListener.LebianFinish);
        Assert.NotNull(SDKListener.GetInstance());
        Assert.Equal(1, Settings.GetInt(PrivacyDialog.PrivacyInitKey));
        Assert.Equal("Salvik", Consent().GetComponent<PrivacyDialog>()!.chanelFolder);
        Assert.Equal(Consent().Transform, Consent().GetComponentInChildren<HttpDownMgr>()!.Transform.Parent);
        f.RunToGame();
        Assert.Equal("Salvik|1.0.0|5|7", HelpersBridge.serverVersion);
        // The first scene's analytics listener was started by the downloader once the player agreed.
        Assert.Contains("StartTAListener()", f.Platform.Journal);
        Assert.Contains(side.Analytics.Journal, r => r.Name == "de_event");

        // The next start remembers the answer: no dialog, straight on.
        f.StartInConsentScene(new DesktopPrivacyPlatform());
        // The same fixture is started again, so the settings written by the first start are still
        // there.
        f.RunUntil(() => Consent().GetComponentInChildren<HttpDownMgr>() is not null, "the update window");
        Assert.Null(Window());
        f.RunToGame();
    }

    /// <summary>
    /// The answer must be exactly the capital T: the cancel button, a lower-case t and an empty
    /// message are all treated as refusals.
    /// </summary>
    [Theory]
    [InlineData("Bg/CancelBtn", null)]
    [InlineData(null, "t")]
    [InlineData(null, "")]
    public void Any_answer_but_T_ends_the_application_and_creates_nothing(string? button, string? message)
    {
        using UpdateFixture f = Ready();
        var sdk = new DesktopPrivacyPlatform();
        f.StartInConsentScene(sdk);
        f.RunUntil(() => Window() is not null, "the consent dialog");

        // Sending the message directly bypasses the buttons and covers answers that the desktop
        // dialog has no button for.
        if (button is not null) Click(button);
        else Consent().SendMessage("onShowPrivacy", message);
        f.RunUntil(() => f.Engine!.QuitRequested, "the quit");

        Assert.Null(Consent().GetComponentInChildren<HttpDownMgr>());
        Assert.Null(SDKListener.GetInstance());
        // The flag stays 0 after a refusal, so the refusal is not remembered as consent.
        Assert.Equal(0, Settings.GetInt(PrivacyDialog.PrivacyInitKey));
        Assert.DoesNotContain("AIHelpInit()", sdk.Journal);
    }

    [Fact]
    public void An_unfinished_channel_sdk_creates_the_hub_without_its_sdks_and_goes_no_further()
    {
        using UpdateFixture f = Ready();
        DesktopAndroid side = f.StartInConsentScene(new DesktopPrivacyPlatform(), askInWindow: false);
        // The profile is changed after the scene is started but before any frame is stepped here,
        // in time for the consent request to see it.
        side.Profile.Consent = "notFinished";
        f.RunUntil(() => SDKListener.GetInstance() is not null, "the hub");
        // Ten further frames give a wrongly continued start the time to show itself before the
        // absences are asserted.
        for (int i = 0; i < 10; i++) f.Engine!.Step(UpdateFixture.Frame);

        Assert.Null(Consent().GetComponentInChildren<HttpDownMgr>());
        Assert.False(SDKListener.LebianFinish);
        Assert.Empty(side.CallsOf("Initialize"));
        Assert.False(f.Engine!.QuitRequested);
    }
}
