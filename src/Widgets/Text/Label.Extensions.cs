namespace Widgets;

public partial class Label
{
    /// <summary>Text key the scripts translate when the label wakes; "" and "0" mean none.</summary>
    public string TransCode = "";

    partial void AfterAwake()
    {
        if (string.IsNullOrEmpty(TransCode) || TransCode == "0") return;
        Func<string, string?>? hook = ToolkitHooks.Current.LanguageContent;
        if (hook is null) return;
        string? translated = hook(TransCode);
        if (translated is not null) text = translated;
    }

    /// <summary>Shows the value of the drop-down list that is notifying its change (localised when the list localises); nothing when none is.</summary>
    public void SetCurrentSelectionScroll()
    {
        if (ToolkitHooks.Current.CurrentScrollSelection?.Invoke() is not { } current) return;
        text = current.Localized ? Localization.Get(current.Value) : current.Value;
    }
}
