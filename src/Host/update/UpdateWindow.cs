using System.Collections;
using System.Globalization;
using System.Numerics;
using Kiln;

namespace Kel;

/// <summary>
/// The window the player watches while content is brought up to date: a progress bar with a left
/// (percentage), middle (status or megabytes) and right (speed) text, a retry dialog for a lost
/// network and the carrier-data question, and the forced-update dialog. The downloader and the
/// check-version procedure drive it; it decides nothing about the update.
/// </summary>
public sealed partial class UpdateWindow : Behaviour
{
    /// <summary>The retry dialog shows nothing.</summary>
    public const int RetryNone = 0;
    /// <summary>The retry dialog asks to reconnect after a network loss.</summary>
    public const int RetryNoNet = 1;
    /// <summary>The retry dialog asks whether to download over a carrier network.</summary>
    public const int RetryCarrier = 2;
    /// <summary>The retry dialog offers to read the resource relations again after a failure.</summary>
    public const int RetryRelation = 3;

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The retry dialog.</summary>
    public SceneObject? resetBg;
    /// <summary>The forced-update dialog.</summary>
    public SceneObject? hoturl;
    /// <summary>The forced-update dialog's panel.</summary>
    public SceneObject? hotBg;
    /// <summary>Background of the regular channels.</summary>
    public SceneObject? img_bg;
    /// <summary>Background of the channel "Majia".</summary>
    public SceneObject? img_mjb_bg;
    /// <summary>The effect that follows the bar's head.</summary>
    public SceneObject? effLeft;

    /// <summary>The no-network dialog is up because of a network loss.</summary>
    public bool noNet;
    /// <summary>What the retry dialog shows: 0 nothing, 1 no network, 2 the carrier-network question, 3 a relation retry.</summary>
    public int showRetryType;
    /// <summary>Total megabytes of the download, at least 1 once set.</summary>
    public int downTotalSize;
    /// <summary>Total files of the download.</summary>
    public int downTotalCount;
    /// <summary>The last byte count given to <see cref="SetProcessTotal"/>.</summary>
    public int haveDownSize;
    /// <summary>Megabytes per second over the last second.</summary>
    public float downSpeed;
    /// <summary>Megabytes shown done at the last speed sample.</summary>
    public float lastDown;
    /// <summary>Megabytes shown done now.</summary>
    public float curDown;
    /// <summary>Width of the bar's background, read when the window wakes.</summary>
    public float widthBg;
    /// <summary>Local position of the effect when the window woke; its x follows the bar.</summary>
    public Vector3 effPos;
    /// <summary>What the confirm button of the carrier-network question runs.</summary>
    public Action? isWifiAction;

    Action? relationRetry;
    Routine? speedRoutine;

    float sliderValue;

    /// <summary>The bar's value, 0 to 1.</summary>
    public float SliderValue
    {
        get => slider ? slider!.value : sliderValue;
        private set => sliderValue = value;
    }
    /// <summary>The left (percentage) text.</summary>
    public string LeftText { get; private set; } = "";
    /// <summary>The middle (status) text.</summary>
    public string MiddleText { get; private set; } = "";
    /// <summary>The right (speed) text.</summary>
    public string RightText { get; private set; } = "";
    /// <summary>The retry dialog's text.</summary>
    public string RetryText { get; private set; } = "";
    /// <summary>The retry dialog's confirm caption.</summary>
    public string ConfirmCaption { get; private set; } = "";
    /// <summary>The retry dialog's cancel caption.</summary>
    public string CancelCaption { get; private set; } = "";
    /// <summary>The forced-update dialog's text.</summary>
    public string HotUrlText { get; private set; } = "";

    /// <inheritdoc/>
    protected override void Awake()
    {
        FindWidgets();
        SetSlider(0f);
        Messenger.AddListener<UpdateAssetsInfo>(EVENT.EVENT_CHECK_VERSION_INFO, OnCheckVersionInfo);
        SetShown(resetBg, false);
        SetShown(hoturl, false);
        SetMiddle("正在检查资源更新");
        SetRight("");

        bool majia = HelpersBridge.Chanel == PackageConfig.Chanel.Majia;
        SetShown(img_mjb_bg, majia);
        SetShown(img_bg, !majia);

        if (effLeft) effPos = effLeft!.Transform.LocalPosition;
        widthBg = BackgroundWidth();
        WireButtons();
        speedRoutine = StartRoutine(SpeedLoop());
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        Messenger.RemoveListener<UpdateAssetsInfo>(EVENT.EVENT_CHECK_VERSION_INFO, OnCheckVersionInfo);
        StopRoutine(speedRoutine);
        speedRoutine = null;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (SliderValue <= 0.06f || !effLeft) return;
        if (!effLeft!.ActiveSelf) effLeft.SetActive(true);
        effLeft.Transform.LocalPosition = new Vector3((SliderValue - 0.45f) * widthBg, effPos.Y, effPos.Z);
    }

    /// <summary>Shows a status by its code; an unknown code changes nothing.</summary>
    public void SetDes(int type)
    {
        switch (type)
        {
            case 0:
                SetMiddle("正在获取更新文件!");
                SetLeft("");
                SetRight("");
                break;
            case 2:
                SetMiddle("检查完成!");
                SetLeft("");
                SetRight("");
                SetSlider(1f);
                break;
            case 10: SetMiddle("正在检查网络连接!"); break;
            case 11: SetMiddle("正在连接服务器!"); break;
            case 12: SetMiddle("正在请求版本信息!"); break;
            case 13: SetMiddle("正在获取可用更新!"); break;
            case 14:
                SetMiddle("开始下载更新!");
                SetLeft("下载文件0%");
                break;
            case 15:
                SetProcessTotal((int)Math.Min(int.MaxValue, (long)downTotalSize * 1024 * 1024));
                SetMiddle(string.Format(Invariant, "{0}MB/{1}MB", downTotalSize, downTotalSize));
                break;
            case 16: SetMiddle("正在加载场景!"); break;
            case 17: SetMiddle("连接服务器失败,正在重试!"); break;
            case 18: SetMiddle("正在获取最新版本!"); break;
            case 19: SetMiddle("正在获取可用更新.."); break;
            case 20: SetMiddle("正在获取可用更新..."); break;
            case -2: SetMiddle("网络信号异常!"); break;
            case -1:
                SetMiddle("版本过低，请下载最新版本!");
                SetLeft("");
                SetRight("");
                SetShown(hoturl, true);
                SetShown(hotBg, true);
                SetHotUrlText("您的游戏当前版本过低，点击确定按钮可前往下载最新版本。");
                break;
        }
    }

    /// <summary>Byte progress of the download.</summary>
    public void SetProcessTotal(int downSize)
    {
        haveDownSize = downSize;
        float done = downSize / 1024f / 1024f;
        // Before the totals are known there is nothing to divide by: show no progress.
        float ratio = downTotalSize > 0 ? done / downTotalSize : 0f;
        if (ratio > 1f)
        {
            ratio = 1f;
            done = downTotalSize;
        }
        SetLeft(string.Format(Invariant, "下载文件{0}%", (ratio * 100f).ToString("F2", Invariant)));
        SetSlider(ratio);
        SetMiddle(string.Format(Invariant, "{0}MB/{1}MB", done.ToString("F2", Invariant), downTotalSize));
        SetRight("速度1MB/s");
    }

    /// <summary>File-count progress of the download; the megabytes shown follow the count.</summary>
    public void SetCountProcess(int count)
    {
        float ratio = downTotalCount > 0 ? Math.Min(1f, count / (float)downTotalCount) : 0f;
        SetLeft(string.Format(Invariant, "下载文件{0}%", (int)(ratio * 100f)));
        SetSlider(ratio);
        curDown = ratio * downTotalSize;
        SetMiddle(string.Format(Invariant, "{0}MB/{1}MB", curDown.ToString("F2", Invariant), downTotalSize));
    }

    /// <summary>Sets the download's totals: megabytes (at least 1) and files.</summary>
    public void SetSizeCount(int size, int count)
    {
        downTotalSize = size < 2 ? 1 : size;
        downTotalCount = count;
    }

    /// <summary>The network state: a loss brings the no-network dialog up once, a return takes it down.</summary>
    public void SetNet(bool net)
    {
        if (net && noNet)
        {
            noNet = false;
            ShowRetry(RetryNone, 0);
        }
        else if (!net && !noNet)
        {
            noNet = true;
            ShowRetry(RetryNoNet, 0);
        }
    }

    /// <summary>The retry dialog: 0 hides it, 1 asks to reconnect, 2 asks about carrier data for <paramref name="value"/> kilobytes.</summary>
    public void ShowRetry(int type, int value)
    {
        showRetryType = type;
        switch (type)
        {
            case RetryNone:
                SetShown(resetBg, false);
                break;
            case RetryNoNet:
                SetRetry("当前无网络，请确认网络状态后重新连接!", "退出", "重连");
                SetShown(resetBg, true);
                break;
            case RetryCarrier:
                int megabytes = value / 1024;
                if (megabytes == 0) megabytes = 1;
                SetRetry(string.Format(Invariant, "当前处于非wifi状态,是否消耗流量更新{0}M内容!", megabytes), "取消", "确定");
                SetShown(resetBg, true);
                break;
        }
    }

    /// <summary>Asks about carrier data for <paramref name="size"/> kilobytes; confirming runs <paramref name="action"/>.</summary>
    public void ShowWifiDownTips(int size, Action? action)
    {
        isWifiAction = action;
        ShowRetry(RetryCarrier, size);
    }

    /// <summary>Shows that reading the resource relations failed, with a confirm that runs <paramref name="retry"/>.</summary>
    public void ShowRelationRetry(Action retry)
    {
        relationRetry = retry;
        showRetryType = RetryRelation;
        SetRetry("资源加载失败,请点击重试!", "退出", "重试");
        SetShown(resetBg, true);
    }

    /// <summary>Shows why the start cannot go on, in place of the progress texts.</summary>
    public void ShowError(string text)
    {
        SetMiddle(text);
        SetLeft("");
        SetRight("");
    }

    /// <summary>Progress of the resource relations' parse.</summary>
    public void SetParseProgress(float value) => SetSlider(value);

    /// <summary>Progress of the seed copy.</summary>
    public void SetCopyProgress(float value) => SetSlider(value);

    /// <summary>Does nothing; kept for the scripts.</summary>
    public void ClickHandler()
    {
    }

    /// <summary>Splits <paramref name="value"/> at every character that occurs in <paramref name="splitStr"/>.</summary>
    public string[] stringSplit(string value, string splitStr) => value.Split(splitStr.ToCharArray());

    /// <summary>The retry dialog's cancel: the player leaves.</summary>
    public void OnRetryCancel()
    {
        showRetryType = RetryNone;
        Application.Quit();
    }

    /// <summary>The retry dialog's confirm.</summary>
    public void OnRetryConfirm()
    {
        switch (showRetryType)
        {
            case RetryCarrier:
                isWifiAction?.Invoke();
                SetShown(resetBg, false);
                break;
            case RetryNoNet:
                noNet = false;
                SetShown(resetBg, false);
                break;
            case RetryRelation:
                SetShown(resetBg, false);
                Action? retry = relationRetry;
                relationRetry = null;
                retry?.Invoke();
                break;
        }
        showRetryType = RetryNone;
    }

    /// <summary>The forced-update dialog's cancel: the player leaves.</summary>
    public void OnHotUrlCancel() => Application.Quit();

    /// <summary>The forced-update dialog's confirm: off to the new package.</summary>
    public void OnHotUrlConfirm()
    {
        SetShown(hotBg, false);
        StartDownURL();
    }

    IEnumerator SpeedLoop()
    {
        while (true)
        {
            SampleSpeed();
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>One speed sample: the megabytes shown done since the last sample.</summary>
    internal void SampleSpeed()
    {
        if (curDown == 0f) return;
        downSpeed = curDown - lastDown;
        SetRight(string.Format(Invariant, "速度{0}MB/s", downSpeed.ToString("F2", Invariant)));
        lastDown = curDown;
    }

    void OnCheckVersionInfo(UpdateAssetsInfo info)
    {
    }

    static void SetShown(SceneObject? o, bool shown)
    {
        if (o) o!.SetActive(shown);
    }

    SceneObject? Child(string path) => Transform.Find(path)?.SceneObject;
}
