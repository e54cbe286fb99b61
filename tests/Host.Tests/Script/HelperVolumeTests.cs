/*
 * Drives the helper component from Lua chunks and checks the result on the engine side: which
 * volumes the script's callback hears, when a changed priority reorders a layer, and where a
 * restarted skeleton stands. Each test starts a script host, publishes its objects as Lua globals,
 * runs a chunk and steps frames where the effect is expected only after one.
 */
using Host.Tests.Core;
using Kiln;

namespace Host.Tests.Script;

/// <summary>The helper component's volume switches and skeleton restart, from a real Lua VM.</summary>
[Collection(HostStatics.Name)]
public sealed class HelperVolumeTests
{
    [Fact]
    public void The_scripts_hear_each_new_volume_and_freeze_priority_tracking_until_they_open_it_again()
    {
        using ScriptHostFixture f = ScriptExposureTests.Started();
        var helper = new SceneObject("Helper").AddComponent<HelperLua2C>();
        f.Env.SetGlobal("helper", helper);
        var low = new SceneObject("Low").AddComponent<Volume>();
        f.Env.DoString("""
            heard = {}
            helper:BloomNewReceiveReg(function(v) heard[#heard + 1] = v.Priority end)
            helper:SetVolumeState(true)
            """, "volumes");
        var high = new SceneObject("High").AddComponent<Volume>();
        high.Priority = 5;
        high.Enabled = false;
        high.Enabled = true;
        // Two calls are expected: one when the component was added and one when it was enabled
        // again. The low volume was already there before the callback was registered, so it is not
        // heard.
        Assert.Equal(2L, f.Env.DoString("return #heard", "count")[0]);
        Assert.Equal([low, high], VolumeManager.Instance.VolumesOfLayer(0));

        // Priority 9 now exceeds 5, yet the order must hold for as long as the state set from Lua
        // stays true. Once it is false, the next frame sorts ascending by priority: 5, then 9.
        low.Priority = 9;
        f.Frame();
        Assert.Equal([low, high], VolumeManager.Instance.VolumesOfLayer(0));
        f.Env.DoString("helper:SetVolumeState(false)", "open");
        f.Frame();
        Assert.Equal([high, low], VolumeManager.Instance.VolumesOfLayer(0));
        // The helper's own list keeps low before high even after the layer has been sorted again.
        Assert.Equal([low, high], helper.GetAllVolumes());
        helper.BloomNewReceiveReg(null);
    }

    [Fact]
    public void BonraRePlay_restarts_a_skeleton_from_its_set_up_pose()
    {
        using ScriptHostFixture f = ScriptExposureTests.Started();
        var data = new SkeletonData("flag");
        data.AddBone(new BoneSetup("pole", -1));
        data.AddBone(new BoneSetup("cloth", 0, X: 1));
        var flutter = new AnimationClip("flutter") { IsLooping = true };
        flutter.AddTrack(ClipTrack.Number("cloth", "rotation", [0, 1], [0, 40]));
        data.AddAnimation(flutter);
        var flag = new SceneObject("Flag");
        SkeletonPlayer player = flag.AddComponent<SkeletonPlayer>();
        player.Data = data;
        player.AnimationName = "flutter";
        // The frames must turn the cloth bone first, otherwise the zero checked after the replay
        // would prove nothing.
        for (int i = 0; i < 30; i++) f.Frame();
        Assert.NotEqual(0f, player.Skeleton!.FindBone("cloth")!.Rotation);

        f.Env.SetGlobal("helper", new SceneObject("Helper").AddComponent<HelperLua2C>());
        f.Env.SetGlobal("flag", flag);
        f.Env.DoString("helper:BonraRePlay(flag)", "replay");
        // The cloth bone was set up without a rotation, so the set-up pose is 0. The player's time
        // also returns to 0, while the animation name stays.
        Assert.Equal((0f, 0f), (player.Skeleton!.FindBone("cloth")!.Rotation, player.Time));
        Assert.Equal("flutter", player.AnimationName);
    }
}
