/*
 * Runs small Lua scripts in a script host and checks from C# what they read, wrote and called. One
 * test covers the static parameter table, whose values outlive the fixture and are therefore reset
 * around the script; the other passes live components into a Lua function.
 */
using Host.Tests.Core;
using Host.Tests.Script;
using Kiln;

namespace Host.Tests.Small;

/// <summary>What the scripts reach of the small components and the parameter table.</summary>
[Collection(HostStatics.Name)]
public sealed class SmallPartsScriptAccessTests
{
    [Fact]
    public void Scripts_read_and_write_the_parameter_table_and_call_its_helpers()
    {
        using var f = new ScriptHostFixture();
        HelpersBridge.SetChanel("Tencent");
        CommonParam.ResetToStart();
        try
        {
            f.Packaged("Main", """
                id = CommonParam.GetChannelId()
                hash = CommonParam.SHA1_Hash("abc")
                pings = CommonParam.Game_Ping_Q[3]
                CommonParam.passAge = false
                CommonParam.account = "玩家"
                """);
            f.Start();
            // Lua numbers may arrive as different .NET types, so they are converted before the
            // comparison.
            Assert.Equal(30003L, Convert.ToInt64(f.Global("id")));
            // This is the standard SHA-1 test result for "abc", in lowercase hex.
            Assert.Equal("a9993e364706816aba3e25717850c26c9cd0d89d", f.Global("hash"));
            Assert.Equal(200L, Convert.ToInt64(f.Global("pings")));
            Assert.False(CommonParam.IsPassAge());
            Assert.Equal("玩家", CommonParam.account);
        }
        finally
        {
            // Runs even when an assertion fails, so the channel and the table do not carry over
            // into later tests.
            HelpersBridge.SetChanel("");
            CommonParam.ResetToStart();
        }
    }

    [Fact]
    public void Scripts_set_a_click_sound_id_and_switch_a_spinner()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "function Setup(sound, spinner) sound.soundID = 12 sound:SetSoundID(sound.soundID + 1) spinner:SetRotate(false) end");
        f.Start();
        var sound = new SceneObject("Button").AddComponent<LuaPlaySound>();
        var spinner = new SceneObject("Spinner").AddComponent<LoadingAnimation>();
        f.Frame();
        // The script stores 12, reads it back and passes 12 + 1 to SetSoundID, so 13 proves that
        // property writes, property reads and method calls all reach the component.
        using (var setup = (Moonbind.LuaFunction)f.Global("Setup")!) setup.Call(sound, spinner);
        Assert.Equal(13, sound.soundID);
        Assert.False(spinner.isRotate);
    }
}
