using Kiln;

namespace Widgets;

public partial class Button
{
    /// <summary>Click cooldown in seconds; 0 is none.</summary>
    public float CDTime;

    /// <summary>When on, state changes alter neither colour nor sprite.</summary>
    public bool noUseColorSprites;

    /// <summary>Real time since start-up of the last accepted click.</summary>
    public float cacheTime;

    /// <summary>Called when the cooldown refuses a click, in place of the scripts' refused-click callback.</summary>
    public Action? CDMsgCB;

    public void SetCDMsgCB(Action? callback) => CDMsgCB = callback;

    /// <summary>The cooldown test: false (and the refusal reported) while the last accepted click is within <see cref="CDTime"/>.</summary>
    public bool CanClick()
    {
        if (CDTime == 0) return true;
        float now = Time.RealtimeSinceStartup;
        if (now - cacheTime <= CDTime)
        {
            if (CDMsgCB is not null) CDMsgCB();
            else ToolkitHooks.Current.RefusedClick?.Invoke();
            return false;
        }
        cacheTime = now;
        return true;
    }

    partial void BeforeSetState(ref bool skip) => skip = noUseColorSprites;
}
