/*
 * Exercises the update window through its public fields and methods, from the texts and bar it
 * shows on waking to its retry, carrier and download dialogs. Every test creates a nested Window,
 * which starts a RoadFixture, sets the channel and instantiates the "UpdateWindow" template. Calls
 * such as SetSizeCount, SetCountProcess and SetDes change the texts at once, while the bar's
 * effect and the speed text need Frames to pass. Totals come first: progress is a share of what
 * SetSizeCount stored. The channel is a static value, so Dispose puts it back for the next test.
 */
using Host.Tests.Core;
using Kel;
using Kiln;
using Widgets;

namespace Host.Tests.Road;

[Collection(HostStatics.Name)]
public class UpdateWindowTests
{
    /// <summary>
    /// Owns the fixture and the window made in it, so one using statement cleans up both. F is
    /// initialised before the constructor body runs, which means the engine exists when the
    /// template is loaded.
    /// </summary>
    sealed class Window : IDisposable
    {
        public readonly RoadFixture F = new();
        public readonly UpdateWindow W;

        public Window(string channel = PackageConfig.Chanel.Dev)
        {
            // The channel must be set before Instantiate, because the window chooses its
            // background while waking.
            HelpersBridge.Chanel = channel;
            SceneObject template = Resources.Load<SceneObject>("UpdateWindow")!;
            W = EngineObject.Instantiate(template).GetComponent<UpdateWindow>()!;
        }

        public void Dispose()
        {
            HelpersBridge.Chanel = PackageConfig.Chanel.Dev;
            F.Dispose();
        }
    }

    [Fact]
    public void On_wake_it_shows_the_checking_text_an_empty_bar_and_no_dialog()
    {
        using var w = new Window();
        Assert.Equal("正在检查资源更新", w.W.MiddleText);
        Assert.Equal("正在检查资源更新", w.W.loading_middle_Lable!.text);
        Assert.Equal("", w.W.RightText);
        Assert.Equal(0f, w.W.SliderValue);
        Assert.False(w.W.resetBg!.ActiveSelf);
        Assert.False(w.W.hoturl!.ActiveSelf);
        Assert.True(w.W.img_bg!.ActiveSelf);
        Assert.False(w.W.img_mjb_bg!.ActiveSelf);
        Assert.Equal(1400f, w.W.widthBg);
    }

    [Fact]
    public void The_channel_Majia_gets_its_own_background()
    {
        using var w = new Window(PackageConfig.Chanel.Majia);
        Assert.True(w.W.img_mjb_bg!.ActiveSelf);
        Assert.False(w.W.img_bg!.ActiveSelf);
    }

    /// <summary>
    /// Code 99 stands for values without a text of their own: they give the same text the window
    /// shows on waking.
    /// </summary>
    [Theory]
    [InlineData(10, "正在检查网络连接!")]
    [InlineData(11, "正在连接服务器!")]
    [InlineData(12, "正在请求版本信息!")]
    [InlineData(13, "正在获取可用更新!")]
    [InlineData(16, "正在加载场景!")]
    [InlineData(17, "连接服务器失败,正在重试!")]
    [InlineData(18, "正在获取最新版本!")]
    [InlineData(19, "正在获取可用更新..")]
    [InlineData(20, "正在获取可用更新...")]
    [InlineData(-2, "网络信号异常!")]
    [InlineData(99, "正在检查资源更新")]
    public void Status_codes_set_the_middle_text(int code, string text)
    {
        using var w = new Window();
        w.W.SetDes(code);
        Assert.Equal(text, w.W.MiddleText);
    }

    [Fact]
    public void Status_codes_with_further_effects()
    {
        using var w = new Window();
        // One of four files makes all the texts and the bar non-empty first, so the empty strings
        // expected after code 0 prove that it clears them.
        w.W.SetSizeCount(10, 4);
        w.W.SetCountProcess(1);

        w.W.SetDes(0);
        Assert.Equal(("正在获取更新文件!", "", ""), (w.W.MiddleText, w.W.LeftText, w.W.RightText));
        w.W.SetDes(14);
        Assert.Equal(("开始下载更新!", "下载文件0%"), (w.W.MiddleText, w.W.LeftText));
        // Code 15 shows the finished state from the total alone: whole numbers without decimals, a
        // full bar and a fixed speed, although only one file of four was counted.
        w.W.SetDes(15);
        Assert.Equal(("10MB/10MB", "下载文件100.00%", "速度1MB/s", 1f), (w.W.MiddleText, w.W.LeftText, w.W.RightText, w.W.SliderValue));
        // Code 2 empties the side texts but leaves the bar at the 1 set by code 15.
        w.W.SetDes(2);
        Assert.Equal(("检查完成!", "", "", 1f), (w.W.MiddleText, w.W.LeftText, w.W.RightText, w.W.SliderValue));
        w.W.SetDes(-1);
        Assert.Equal(("版本过低，请下载最新版本!", "", ""), (w.W.MiddleText, w.W.LeftText, w.W.RightText));
        Assert.True(w.W.hoturl!.ActiveSelf);
        Assert.Equal("您的游戏当前版本过低，点击确定按钮可前往下载最新版本。", w.W.HotUrlText);
        Assert.Equal(w.W.HotUrlText, w.W.rety_des_Lable_hotUrl!.text);
    }

    [Fact]
    public void File_count_and_byte_progress_fill_the_three_texts_and_the_bar()
    {
        using var w = new Window();
        w.W.SetSizeCount(10, 4);

        // One file of four is 0.25, and the megabytes are estimated from that share: 0.25 of 10
        // gives 2.50.
        w.W.SetCountProcess(1);
        Assert.Equal(("下载文件25%", "2.50MB/10MB", 0.25f), (w.W.LeftText, w.W.MiddleText, w.W.SliderValue));

        // Here the bytes decide: 2,097,152 is 2 MB, or 20% of 10 MB. The exact figure replaces the
        // estimate by file count even though the bar moves back from 0.25.
        w.W.SetProcessTotal(2_097_152);
        Assert.Equal(("下载文件20.00%", "2.00MB/10MB", "速度1MB/s"), (w.W.LeftText, w.W.MiddleText, w.W.RightText));
        Assert.Equal(0.2f, w.W.SliderValue, 5);
        Assert.Equal(2_097_152, w.W.haveDownSize);

        // 50 MB of a 10 MB total is capped, so text and bar stop at 100% and 10.00MB.
        w.W.SetProcessTotal(50 * 1024 * 1024);
        Assert.Equal(("下载文件100.00%", "10.00MB/10MB", 1f), (w.W.LeftText, w.W.MiddleText, w.W.SliderValue));
    }

    [Fact]
    public void Progress_before_the_totals_are_known_shows_nothing_done_instead_of_dividing_by_zero()
    {
        using var w = new Window();
        // SetSizeCount has not been called, so both totals are zero and the share has to be taken
        // as 0.
        w.W.SetCountProcess(3);
        Assert.Equal(("下载文件0%", "0.00MB/0MB", 0f), (w.W.LeftText, w.W.MiddleText, w.W.SliderValue));
        w.W.SetProcessTotal(1000);
        Assert.Equal(("下载文件0.00%", 0f), (w.W.LeftText, w.W.SliderValue));
    }

    /// <summary>
    /// Sizes 0 and 1 both give 1, which keeps the later division by the total valid; the file count
    /// passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 1)]
    [InlineData(1, 3, 1)]
    [InlineData(2, 3, 2)]
    [InlineData(250, 7, 250)]
    public void Total_size_is_at_least_one_megabyte(int size, int count, int expected)
    {
        using var w = new Window();
        w.W.SetSizeCount(size, count);
        Assert.Equal((expected, count), (w.W.downTotalSize, w.W.downTotalCount));
    }

    /// <summary>
    /// Kilobytes are divided by 1024 and cut, not rounded: 2047 gives 1. The 0 that 512 would give
    /// is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(512, "当前处于非wifi状态,是否消耗流量更新1M内容!")]
    [InlineData(5120, "当前处于非wifi状态,是否消耗流量更新5M内容!")]
    [InlineData(2047, "当前处于非wifi状态,是否消耗流量更新1M内容!")]
    public void The_carrier_question_shows_whole_megabytes_at_least_one(int kilobytes, string text)
    {
        using var w = new Window();
        w.W.ShowRetry(2, kilobytes);
        Assert.Equal((text, "取消", "确定", 2), (w.W.RetryText, w.W.CancelCaption, w.W.ConfirmCaption, w.W.showRetryType));
        Assert.Equal((text, "取消", "确定"), (w.W.rety_des_Lable!.text, w.W.label_No!.text, w.W.label_Yes!.text));
        Assert.True(w.W.resetBg!.ActiveSelf);
    }

    [Fact]
    public void A_network_loss_shows_the_dialog_once_and_its_return_hides_it()
    {
        using var w = new Window();
        w.W.SetNet(false);
        Assert.Equal(("当前无网络，请确认网络状态后重新连接!", "退出", "重连"), (w.W.RetryText, w.W.CancelCaption, w.W.ConfirmCaption));
        Assert.True(w.W.resetBg!.ActiveSelf);
        // The dialog is hidden by hand so that a second report of the same loss would be noticed
        // if it opened it again. Only SetNet(true) resets the state, after which a new loss shows
        // the dialog once more.
        w.W.resetBg.SetActive(false);
        w.W.SetNet(false);
        Assert.False(w.W.resetBg.ActiveSelf);
        w.W.SetNet(true);
        Assert.False(w.W.noNet);
        Assert.Equal(0, w.W.showRetryType);
        w.W.SetNet(false);
        Assert.True(w.W.resetBg.ActiveSelf);
    }

    [Fact]
    public void Confirming_the_carrier_question_runs_the_download_and_closes_the_dialog()
    {
        using var w = new Window();
        int runs = 0;
        w.W.ShowWifiDownTips(4096, () => runs++);
        w.W.OnRetryConfirm();
        Assert.Equal(1, runs);
        Assert.False(w.W.resetBg!.ActiveSelf);
        Assert.Equal(0, w.W.showRetryType);
        // Confirming cleared the dialog type, so a second confirmation finds nothing to do and the
        // download is not started twice.
        w.W.OnRetryConfirm();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void The_layout_gives_the_bar_and_the_dialog_buttons_to_the_toolkit()
    {
        using var w = new Window();
        w.W.SetParseProgress(0.4f);
        Assert.Equal(0.4f, w.W.slider!.value, 5);

        int runs = 0;
        w.W.ShowWifiDownTips(1024, () => runs++);
        // Clicking through the widget proves that the layout wires the button to the same path as
        // OnRetryConfirm.
        w.W.btnYes!.OnClick();
        Assert.Equal(1, runs);
        Assert.False(w.W.resetBg!.ActiveSelf);

        w.W.SetDes(-1);
        Assert.False(w.F.Engine.QuitRequested);
        w.W.btnCancel_HotUrl!.OnClick();
        Assert.True(w.F.Engine.QuitRequested);
        // The quit request only sets a flag in the engine, so the window still answers clicks and
        // the other button can be tested afterwards.
        w.W.btnYes_HotUrl!.OnClick();
        Assert.False(w.W.hotBg!.ActiveSelf);
    }

    [Fact]
    public void The_effect_follows_the_bar_once_it_passes_six_percent()
    {
        using var w = new Window();
        SceneObject eff = w.W.effLeft!;
        // The limit itself does not count: at exactly 0.06 the effect stays hidden.
        w.W.SetParseProgress(0.06f);
        w.F.Frames(1);
        Assert.False(eff.ActiveSelf);

        w.W.SetParseProgress(0.45f);
        w.F.Frames(1);
        Assert.True(eff.ActiveSelf);
        // The effect's x fits (value - 0.45) * 1400, where 1400 is widthBg: 0.45 gives 0 and 0.95
        // gives 700. Its height stays at effPos.Y.
        Assert.Equal(0f, eff.Transform.LocalPosition.X, 3);

        w.W.SetCopyProgress(0.95f);
        w.F.Frames(1);
        Assert.Equal(700f, eff.Transform.LocalPosition.X, 3);
        Assert.Equal(w.W.effPos.Y, eff.Transform.LocalPosition.Y);
    }

    [Fact]
    public void The_speed_is_the_megabytes_shown_done_since_the_last_second()
    {
        using var w = new Window();
        w.W.SetSizeCount(10, 4);
        w.F.Frames(1);
        Assert.Equal("", w.W.RightText);

        w.W.SetCountProcess(1);
        // 61 frames carry the window past a one-second mark, where it compares the megabytes now
        // shown with those of the previous mark: 2.5 - 0.
        w.F.Frames(61);
        Assert.Equal("速度2.50MB/s", w.W.RightText);
        w.W.SetCountProcess(2);
        // The second file brings the total to 5 MB, and 5 - 2.5 is again 2.50. lastDown then holds
        // 5 as the base for the next second.
        w.F.Frames(61);
        Assert.Equal("速度2.50MB/s", w.W.RightText);
        Assert.Equal(5f, w.W.lastDown);
    }

    [Fact]
    public void Split_cuts_at_every_listed_character()
    {
        using var w = new Window();
        // A separator at the very end yields a last empty piece, which callers have to expect.
        Assert.Equal(["a", "b", "c", ""], w.W.stringSplit("a,b;c,", ",;"));
    }
}
