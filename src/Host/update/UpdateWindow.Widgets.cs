using Kiln;
using Widgets;

namespace Kel;

// The window's look: the widgets at the layout's paths. Every text and the bar's value are also
// kept on the window, so that it reads the same whether or not the layout carries a widget there.
public sealed partial class UpdateWindow
{
    /// <summary>Path of the bar's background, whose width the effect travels.</summary>
    public const string BackgroundPath = "bottom/background";

    /// <summary>The progress bar.</summary>
    public Slider? slider;
    /// <summary>Label at "bottom/txt_appid"; found, not written.</summary>
    public Label? txt_appid;
    /// <summary>The left (percentage) label.</summary>
    public Label? loading_left_Lable;
    /// <summary>The right (speed) label.</summary>
    public Label? loading_right_Lable;
    /// <summary>The middle (status) label.</summary>
    public Label? loading_middle_Lable;
    /// <summary>The retry dialog's text.</summary>
    public Label? rety_des_Lable;
    /// <summary>The forced-update dialog's text.</summary>
    public Label? rety_des_Lable_hotUrl;
    /// <summary>The retry dialog's confirm caption.</summary>
    public Label? label_Yes;
    /// <summary>The retry dialog's cancel caption.</summary>
    public Label? label_No;
    /// <summary>The retry dialog's cancel button.</summary>
    public Button? btnCancel;
    /// <summary>The retry dialog's confirm button.</summary>
    public Button? btnYes;
    /// <summary>The forced-update dialog's cancel button.</summary>
    public Button? btnCancel_HotUrl;
    /// <summary>The forced-update dialog's confirm button.</summary>
    public Button? btnYes_HotUrl;

    void FindWidgets()
    {
        slider = Child("bottom/loading_bar")?.GetComponent<Slider>();
        resetBg = Child("Retry");
        hoturl = Child("HotUrl");
        hotBg = Under(hoturl, "Bg");
        img_bg = Child("img_bg");
        img_mjb_bg = Child("img_mjb_bg");
        effLeft = Child("bottom/EffLeft");
        txt_appid = Child("bottom/txt_appid")?.GetComponent<Label>();
        loading_left_Lable = Child("bottom/loading_left_label")?.GetComponent<Label>();
        loading_right_Lable = Child("bottom/loading_right_label")?.GetComponent<Label>();
        loading_middle_Lable = Child("bottom/loading_middle_label")?.GetComponent<Label>();
        rety_des_Lable = Under(resetBg, "Bg/ContentLabel")?.GetComponent<Label>();
        rety_des_Lable_hotUrl = Under(hoturl, "Bg/ContentLabel")?.GetComponent<Label>();
        btnCancel = Under(resetBg, "Bg/CancelBtn")?.GetComponent<Button>();
        btnYes = Under(resetBg, "Bg/ConfirmBtn")?.GetComponent<Button>();
        label_Yes = Under(resetBg, "Bg/ConfirmLabel")?.GetComponent<Label>();
        label_No = Under(resetBg, "Bg/CancelLabel")?.GetComponent<Label>();
        btnCancel_HotUrl = Under(hoturl, "Bg/CancelBtn")?.GetComponent<Button>();
        btnYes_HotUrl = Under(hoturl, "Bg/ConfirmBtn")?.GetComponent<Button>();
    }

    static SceneObject? Under(SceneObject? parent, string path) =>
        parent ? parent!.Transform.Find(path)?.SceneObject : null;

    float BackgroundWidth() => Child(BackgroundPath)?.GetComponent<Widget>()?.width ?? 0;

    void WireButtons()
    {
        btnCancel?.onClick.Add(OnRetryCancel);
        btnYes?.onClick.Add(OnRetryConfirm);
        btnCancel_HotUrl?.onClick.Add(OnHotUrlCancel);
        btnYes_HotUrl?.onClick.Add(OnHotUrlConfirm);
    }

    void SetSlider(float value)
    {
        SliderValue = value;
        if (slider) slider!.value = value;
    }

    void SetLeft(string text)
    {
        LeftText = text;
        if (loading_left_Lable) loading_left_Lable!.text = text;
    }

    void SetMiddle(string text)
    {
        MiddleText = text;
        if (loading_middle_Lable) loading_middle_Lable!.text = text;
    }

    void SetRight(string text)
    {
        RightText = text;
        if (loading_right_Lable) loading_right_Lable!.text = text;
    }

    void SetRetry(string text, string cancel, string confirm)
    {
        RetryText = text;
        CancelCaption = cancel;
        ConfirmCaption = confirm;
        if (rety_des_Lable) rety_des_Lable!.text = text;
        if (label_No) label_No!.text = cancel;
        if (label_Yes) label_Yes!.text = confirm;
    }

    void SetHotUrlText(string text)
    {
        HotUrlText = text;
        if (rety_des_Lable_hotUrl) rety_des_Lable_hotUrl!.text = text;
    }
}
