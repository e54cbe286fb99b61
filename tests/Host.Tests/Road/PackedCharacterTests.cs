/*
 * Runs a KelAnimatorController through a named load, a timed play and a play of a clip that was
 * not asked for beforehand, after start-up has reached ProcedureMain.
 */
using Host.Tests.Core;
using Kel;
using Kiln;

namespace Host.Tests.Road;

/// <summary>The sample hero's clips, loaded by name from the package the packer builds, through the game's own start-up.</summary>
[Collection(HostStatics.Name)]
public sealed class PackedCharacterTests
{
    [Fact]
    public void The_packed_clip_holders_load_and_play_by_name_on_the_hero()
    {
        using var f = new RoadFixture(packageFromPacker: true);
        f.LoadFirstScene();
        f.FramesUntil<ProcedureMain>();
        KelAnimatorController hero = new SceneObject("Hero_low(Clone)").AddComponent<KelAnimatorController>();
        int loaded = 0, ended = 0;
        hero.Load(() => loaded++, ["run", "attack"]);
        Assert.True(Wait.Frames(() => f.Frames(1), () => loaded > 0), string.Join("\n", f.Errors));
        Assert.Equal(1, loaded);
        // Sorted, because a dictionary promises no order.
        Assert.Equal(["hero_attack", "hero_run"], hero.clipDic.Keys.Order());

        hero.Play("attack", () => ended++);
        Assert.Equal(0.6f, hero.velmora!.Current!.Clip.Length, 3);
        // At 60 frames a second 0.6 s is 36 frames, so 40 run past the end, and the callback must
        // have come just once.
        f.Frames(40);
        Assert.Equal(1, ended);
        hero.Play("idle", null);
        // The Load call did not name idle, so Play itself has to bring the clip in.
        Assert.Contains("hero_idle", hero.clipDic.Keys);
        Assert.DoesNotContain(f.Errors, e => e.Contains("Charactor", StringComparison.Ordinal));
    }
}
