/*
 * Runs Lua scripts that call the hub's Login and PayWithProxy, and checks the values their
 * callbacks receive. A script stores each result in a global table, the test steps frames so that
 * the device side can answer, and Eval reads the table back. Checking for an empty table before
 * the first step shows that no callback runs inside the script's own call.
 */
using DeviceSide;
using Host.Tests.Core;

namespace Host.Tests.Sdk;

/// <summary>Scripts log in and pay through the hub in a real Lua VM; the desktop Android side answers in later frames.</summary>
[Collection(HostStatics.Name)]
public sealed class ScriptLoginPayTests
{
    /// <summary>
    /// Keeps each field with its math.type, since Lua tells integers from floats and a script can
    /// depend on the difference.
    /// </summary>
    const string Login = """
        logins = {}
        Kel.SDKListener.Instance:Login(function(uid, tk, accType, time, isNew)
            logins[#logins + 1] = { uid, tk, accType, time, isNew, math.type(accType), math.type(time), math.type(isNew) }
        end)
        """;

    [Fact]
    public void A_script_login_gets_the_five_fields_after_the_real_name_check_in_later_frames()
    {
        // The values are chosen to be awkward: the token contains the colons that separate the
        // login answer's fields, and the guest time has a fraction.
        var profile = new SdkProfile { Uid = "player-7", Token = "tok:with:colons-123", NewAccount = true, LoginType = 3, GuestTime = 120.5, Age = 18 };
        using var f = new SdkScriptFixture(profile: profile);
        f.Run(Login);
        Assert.Equal(0L, f.Eval("#logins"));
        Assert.Single(f.Side.CallsOf("Login"));

        // The first frame brings the login answer, which makes the hub ask for the real-name
        // check. The callback waits for that second answer, one frame later.
        f.Frames(1);
        Assert.Single(f.Side.CallsOf("CheckRealName"));
        Assert.Equal(0L, f.Eval("#logins"));

        f.Frames(1);
        Assert.Equal(1L, f.Eval("#logins"));
        Assert.Equal("player-7", f.Eval("logins[1][1]"));
        Assert.Equal("tok:with:colons-123", f.Eval("logins[1][2]"));
        Assert.Equal(3L, f.Eval("logins[1][3]"));
        // The script gets the 120.5 of the profile cut to the integer 120.
        Assert.Equal(120L, f.Eval("logins[1][4]"));
        Assert.Equal(1L, f.Eval("logins[1][5]"));
        Assert.Equal("integer integer integer", f.Eval("logins[1][6] .. ' ' .. logins[1][7] .. ' ' .. logins[1][8]"));
        Assert.True((bool)f.Eval("Kel.SDKListener.Instance.haveLogin")!);
        // The profile's age of 18 counts as of age once the check has answered.
        Assert.True((bool)f.Eval("CommonParam.IsPassAge()")!);
        // The session token never reaches the log, not even inside the login answer's line.
        Assert.DoesNotContain("tok:with:colons-123", f.Host.Log.AllText);
        Assert.Contains("登陆cuid  player-7:tok:…:t:3:120.5", f.Host.Log.AllText);
    }

    /// <summary>
    /// A cancelled login calls back with fixed fields, "f" for both user and token. A failed one
    /// makes no callback, shown by the empty text.
    /// </summary>
    [Theory]
    [InlineData("cancel", "f|f|2|-1|1")]
    [InlineData("failure", "")]
    public void A_cancelled_login_reports_the_cancel_fields_and_a_failed_one_reports_nothing(string outcome, string expected)
    {
        var profile = new SdkProfile { Answers = { ["Login"] = SdkAnswer.Parse(outcome)!.Value } };
        using var f = new SdkScriptFixture(profile: profile);
        f.Run(Login);
        f.Frames(3);
        // An empty table gives '' rather than an error from indexing logins[1].
        Assert.Equal(expected, f.Eval("#logins == 0 and '' or table.concat({ logins[1][1], logins[1][2], logins[1][3], logins[1][4], logins[1][5] }, '|')"));
        Assert.False((bool)f.Eval("Kel.SDKListener.Instance.haveLogin")!);
    }

    const string Pay = """
        pays = {}
        Kel.SDKListener.Instance:PayWithProxy(648, 'order-1', 'server-1', 'gems', 'extra', 'prod-1',
            function(message, tk, ok, cancelled, environment)
                pays[#pays + 1] = table.concat({ message, tk, tostring(ok), tostring(cancelled), tostring(environment) }, '|')
            end)
        """;

    /// <summary>
    /// The result depends on outcome and channel. Success and failure carry the profile's "paid",
    /// while a cancel carries "Cancel" instead. "Belcor_yh" reports a cancel with the cancelled
    /// flag false, unlike "Salvik". The null row leaves the profile's default, which cancels.
    /// </summary>
    [Theory]
    [InlineData("Salvik", "success", "paid||true|false|1")]
    [InlineData("Salvik", "failure", "paid||false|false|1")]
    [InlineData("Salvik", "cancel", "Cancel||false|true|1")]
    [InlineData("Developing", null, "Cancel||false|true|1")]
    [InlineData("Tencent", "success", "paid||true|false|1")]
    [InlineData("Belcor_gf", "failure", "paid||false|false|1")]
    [InlineData("Belcor_yh", "cancel", "Cancel||false|false|1")]
    public void A_script_payment_gets_each_outcome_once_in_a_later_frame(string channel, string? outcome, string expected)
    {
        var profile = new SdkProfile { PayMessage = "paid" };
        if (outcome is not null) profile.Answers["PayWithProxy"] = SdkAnswer.Parse(outcome)!.Value;
        using var f = new SdkScriptFixture(channel, profile);
        f.Run(Pay);
        Assert.Equal(0L, f.Eval("#pays"));
        // Three frames leave room for a repeated callback, so the count of 1 below also rules out
        // a second one.
        f.Frames(3);
        Assert.Equal(1L, f.Eval("#pays"));
        Assert.Equal(expected, f.Eval("pays[1]"));
    }

    [Fact]
    public void A_payment_callback_the_device_calls_from_a_worker_thread_reaches_the_script_on_the_main_thread()
    {
        var profile = new SdkProfile { Answers = { ["PayWithProxy"] = new SdkAnswer(SdkOutcome.Success) } };
        using var f = new SdkScriptFixture("Salvik", profile);
        // Makes the device side call back from another thread. The Lua VM must still be entered
        // only from the thread that steps the engine.
        f.Side.CallbacksOnWorkerThread = true;
        f.Run("""
            threads = {}
            Kel.SDKListener.Instance:PayWithProxy(100, 'o', 's', 'g', 'e', 'p', function() threads[#threads + 1] = true end)
            """);
        // The worker thread's call lands in the bridge's queue; frames deliver it (a wall-clock cap guards against a hang).
        Wait.Frames(() => f.Frames(1), () => (long)f.Eval("#threads")! > 0);
        // The wait ends at the first callback, and this checks that no second one came with it.
        Assert.Equal(1L, f.Eval("#threads"));
    }
}
