/*
 * Drives the start-up road with hot update switched on, once with a complete update folder and
 * once with none. A RoadFixture supplies the engine, the first scene load starts the procedures,
 * and stepping frames carries ProcedureCheckVersion through the relation build to ProcedureMain.
 * The update folder is read from disk, so it is filled before the scene loads, or before the retry
 * is confirmed.
 */
using Host.Tests.Core;
using Kel;
using Kiln;
using Quillon;

namespace Host.Tests.Road;

[Collection(HostStatics.Name)]
public class HotUpdateRoadTests
{
    [Fact]
    public void After_a_hot_update_the_relation_build_moves_the_window_bar_and_main_follows_once_the_table_is_built()
    {
        using var f = new RoadFixture(hotUp: true);
        // Set after the fixture exists, because its constructor resets the key.
        HelpersBridge.BytesKey = HostStatics.TestKey;
        TestPackage.WriteUpdateFolder(f, TestPackage.ContentScripts(), extraResources: 249);
        f.LoadFirstScene();

        f.Frames(1);
        var check = Assert.IsType<ProcedureCheckVersion>(f.Current);
        UpdateWindow window = check.updateWindow!;
        Assert.Equal("正在加载场景!", window.MiddleText);
        // The relation build reports through the routine host to the procedure, which moves the bar.
        var reported = new List<(float Value, float Bar)>();
        Action<float> sink = HelperMonoRuntime.Instance.progressAction!;
        // The old action runs first, so the bar has already moved when its value is recorded
        // beside the report.
        HelperMonoRuntime.Instance.progressAction = v =>
        {
            sink(v);
            reported.Add((v, window.SliderValue));
        };
        int frames = f.FramesUntil<ProcedureMain>(100);

        Assert.True(EngineObject.IsNull(window));
        // The header, then one report per 100 resources; the list has no groups to report.
        float[] expected = [0.3f, 0.3f, 0.54f, 0.78f];
        Assert.True(expected.Length == reported.Count, string.Join(", ", reported));
        for (int i = 0; i < expected.Length; i++)
        {
            // The last three values fit 0.3 + 0.6 * done / 250 for done = 0, 100 and 200.
            Assert.Equal(expected[i], reported[i].Value, 4);
            Assert.Equal(reported[i].Value, reported[i].Bar);
        }
        Assert.True(frames >= expected.Length, $"a frame per slice of the build, not {frames}");
        Assert.Equal(250, GameEntry.Resource!.Manager.ResourceCount);
        Assert.Equal(["游戏启动", "进入游戏"], f.Infos.Where(l => l is "游戏启动" or "进入游戏"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_hot_update_start_without_any_version_list_shows_the_retry_instead_of_hanging()
    {
        using var f = new RoadFixture(hotUp: true);
        f.LoadFirstScene();
        f.Frames(3);

        var check = Assert.IsType<ProcedureCheckVersion>(f.Current);
        Assert.Equal(UpdateWindow.RetryRelation, check.updateWindow!.showRetryType);
        Assert.NotEmpty(f.Errors);

        TestPackage.WriteUpdateFolder(f, new Dictionary<string, string>());
        check.updateWindow.OnRetryConfirm();
        // FramesUntil throws when Main is not reached in 20 frames, so this call is itself the
        // check.
        f.FramesUntil<ProcedureMain>(20);
    }
}
