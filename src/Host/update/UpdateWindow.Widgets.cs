using Kiln;

namespace Kel;

// The window's look: the objects at the layout's paths and the texts it shows. The texts are kept
// here so that the window can be driven and read without a toolkit; the toolkit's labels, slider
// and buttons attach to these when the layout carries them.
public sealed partial class UpdateWindow
{
    /// <summary>Path of the bar's background, whose width the effect travels.</summary>
    public const string BackgroundPath = "bottom/background";

    void FindWidgets()
    {
        resetBg = Child("Retry");
        hoturl = Child("HotUrl");
        hotBg = hoturl ? hoturl!.Transform.Find("Bg")?.SceneObject : null;
        img_bg = Child("img_bg");
        img_mjb_bg = Child("img_mjb_bg");
        effLeft = Child("bottom/EffLeft");
    }

    float BackgroundWidth()
    {
        SceneObject? background = Child(BackgroundPath);
        return background ? background!.Transform.LocalScale.X : 0f;
    }

    void WireButtons()
    {
    }

    void SetSlider(float value) => SliderValue = value;

    void SetLeft(string text) => LeftText = text;

    void SetMiddle(string text) => MiddleText = text;

    void SetRight(string text) => RightText = text;

    void SetRetry(string text, string cancel, string confirm)
    {
        RetryText = text;
        CancelCaption = cancel;
        ConfirmCaption = confirm;
    }

    void SetHotUrlText(string text) => HotUrlText = text;

    // The forced application update fetches its record and opens the new package's page.
    partial void StartDownURL();
}
