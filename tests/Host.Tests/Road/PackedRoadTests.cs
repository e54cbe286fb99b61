using Host.Tests.Core;
using Kel;
using Kiln;

namespace Host.Tests.Road;

[Collection(HostStatics.Name)]
public class PackedRoadTests
{
    [Fact]
    public void The_package_that_the_packer_builds_from_the_content_carries_the_road_to_the_scripting_host()
    {
        using var f = new RoadFixture(packageFromPacker: true);
        f.LoadFirstScene();
        Assert.Equal(19, Quillon.QuillonEntry.Count);
        f.FramesUntil<ProcedureMain>();
        f.Frames(1);

        Assert.NotNull(LuaManager.getInstance());
        Assert.Equal(["游戏启动", "进入游戏"], f.Infos.Where(l => l is "游戏启动" or "进入游戏"));
        Assert.True(GameEntry.Resource!.Manager.VersionListParsed);
    }
}
