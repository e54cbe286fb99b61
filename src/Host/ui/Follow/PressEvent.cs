using Kiln;
using Widgets;

/// <summary>Runs an action when a press longer than <see cref="timePress"/> seconds is released.</summary>
public class PressEvent : Behaviour, IPressHandler
{
    public float timePress = 5f;
    public System.Action? pressSecAction;
    /// <summary>Real time of the last press.</summary>
    public float tempTime;

    public void OnPress(bool isPressed)
    {
        if (isPressed)
        {
            tempTime = Time.RealtimeSinceStartup;
            return;
        }
        if (Time.RealtimeSinceStartup - tempTime <= timePress) return;
        tempTime = 0;
        pressSecAction?.Invoke();
    }

    protected override void OnDestroy() => pressSecAction = null;
}
