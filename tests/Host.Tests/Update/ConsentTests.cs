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

    static SceneObject Dialog() => SceneObject.Find("PrivacyDialog")!;

    [Fact]
    public void On_the_first_start_the_dialog_asks_and_agreeing_creates_the_hub_then_the_update_window_which_hands_over()
    {
        using UpdateFixture f = Ready();
        var consent = new DesktopPrivacyPlatform();
        f.StartInConsentScene(consent);
        f.RunUntil(() => consent.Dialog is not null, "the consent dialog");

        Assert.Equal(DesktopPrivacyPlatform.ConsentText, consent.Dialog!.Transform.Find("Bg/ContentLabel")!.SceneObject.GetComponent<Widgets.Label>()!.text);
        Assert.Null(Dialog().GetComponentInChildren<HttpDownMgr>());
        Assert.Equal(0, Settings.GetInt(PrivacyDialog.PrivacyInitKey));

        consent.Choose("PrivacyDialog", "T");
        f.RunUntil(() => Dialog().GetComponentInChildren<HttpDownMgr>() is not null, "the update window");
        Assert.Equal(["RequestPrivacy(PrivacyDialog)", "AIHelpInit()"], consent.Journal.Where(c => !c.StartsWith("SetOpenQuickSDK", StringComparison.Ordinal)));
        Assert.True(consent.LebianFinish);
        Assert.Equal("Salvik", Dialog().GetComponent<PrivacyDialog>()!.chanelFolder);
        Assert.Equal(1, Settings.GetInt(PrivacyDialog.PrivacyInitKey));
        Assert.Equal(Dialog().Transform, Dialog().GetComponentInChildren<HttpDownMgr>()!.Transform.Parent);
        Assert.Contains(f.Lines, l => l.Message == "The package has no \"SDKListener\".");
        f.RunToGame();

        // The next start remembers the answer: no dialog, straight on.
        var again = new DesktopPrivacyPlatform();
        f.StartInConsentScene(again);
        f.RunToGame();
        Assert.Null(again.Dialog);
    }

    [Theory]
    [InlineData("F")]
    [InlineData("t")]
    [InlineData("")]
    public void Any_answer_but_T_ends_the_application_and_creates_nothing(string answer)
    {
        using UpdateFixture f = Ready();
        var consent = new DesktopPrivacyPlatform();
        f.StartInConsentScene(consent);
        f.RunUntil(() => consent.Dialog is not null, "the consent dialog");

        consent.Choose("PrivacyDialog", answer);
        f.RunUntil(() => f.Engine!.QuitRequested, "the quit");

        Assert.Null(Dialog().GetComponentInChildren<HttpDownMgr>());
        Assert.Equal(0, Settings.GetInt(PrivacyDialog.PrivacyInitKey));
        Assert.DoesNotContain("AIHelpInit()", consent.Journal);
    }

    [Fact]
    public void An_unfinished_channel_sdk_creates_the_hub_only_and_goes_no_further()
    {
        using UpdateFixture f = Ready();
        var consent = new DesktopPrivacyPlatform();
        f.StartInConsentScene(consent);
        f.RunUntil(() => consent.Dialog is not null, "the consent dialog");

        Dialog().SendMessage("onLebianNotFinish", "");
        for (int i = 0; i < 10; i++) f.Engine!.Step(UpdateFixture.Frame);

        Assert.Null(Dialog().GetComponentInChildren<HttpDownMgr>());
        Assert.False(consent.LebianFinish);
        Assert.False(f.Engine!.QuitRequested);
    }
}
