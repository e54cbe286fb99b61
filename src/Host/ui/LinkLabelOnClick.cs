using Kiln;
using Widgets;

/// <summary>
/// Turns a tap on a link inside the label of the same object into a call to the scripts with the
/// link's target; taps on plain text are ignored.
/// </summary>
public sealed class LinkLabelOnClick : Behaviour, IClickHandler
{
    /// <summary>Gets the target of a tapped link.</summary>
    public Action<string>? click;

    /// <summary>Sets the callback that gets the target of a tapped link.</summary>
    public void SetOnClick(Action<string>? callback) => click = callback;

    /// <summary>The toolkit's click on the object: looks up the link under the last touch.</summary>
    public void OnClick()
    {
        Label? label = SceneObject.GetComponent<Label>();
        if (label is null) return;
        string? url = label.GetUrlAtPosition(EventSystem.lastWorldPosition);
        if (!string.IsNullOrEmpty(url) && click is { } c) c(url);
    }
}
