using Kiln;
using Widgets;

namespace Player;

/// <summary>
/// One step of an unattended run: at a frame, click an active object's listener, wait for the
/// object, or (with <see cref="Key"/>) press and release the key of that name.
/// </summary>
public sealed record FrameStep(string Name, int Frame, bool Click, bool Key = false)
{
    /// <summary>Reads "NAME@FRAME" (FRAME a positive whole number); null when the text is not that.</summary>
    public static FrameStep? Parse(string text, bool click)
    {
        int at = text.LastIndexOf('@');
        if (at <= 0) return null;
        return int.TryParse(text.AsSpan(at + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int frame) && frame > 0
            ? new FrameStep(text[..at], frame, click)
            : null;
    }

    /// <summary>Reads "KEY@FRAME" for a key press (KEY a key's name, such as "R"); null when the text is not that.</summary>
    public static FrameStep? ParseKey(string text) =>
        Parse(text, click: false) is { } step && Enum.TryParse(step.Name, out KeyCode key) && Enum.IsDefined(key) && key != KeyCode.None
            && !char.IsDigit(step.Name[0])
            ? step with { Key = true }
            : null;
}

/// <summary>
/// Walks a run's steps in order after each frame. A step whose object is not there yet (or, for a
/// click, has no listener taking clicks) waits for it, and every later frame number (the steps after
/// it and the run's last frame) moves back by the frames it waited: what follows a step always
/// comes the same number of frames after it, however long the network or a load took.
/// </summary>
public sealed class FrameSteps(IReadOnlyList<FrameStep> steps)
{
    int next;

    /// <summary>Frames added to every later frame number by steps that had to wait.</summary>
    public int Delay { get; private set; }

    /// <summary>Whether every step has been taken.</summary>
    public bool Done => next == steps.Count;

    /// <summary>Takes the steps due after frame <paramref name="frame"/> (counted from 1).</summary>
    public void After(int frame)
    {
        while (next < steps.Count && frame >= steps[next].Frame + Delay)
        {
            FrameStep step = steps[next];
            if (step.Key)
            {
                // Down and up before the next frame: that frame sees the key go down.
                var key = Enum.Parse<KeyCode>(step.Name);
                InputSystem.Current.KeyDown(key);
                InputSystem.Current.KeyUp(key);
                Log.Info($"Frame {frame}: pressed the key '{step.Name}'");
                next++;
                continue;
            }
            SceneObject? target = SceneObject.Find(step.Name);
            EventListener? listener = target?.GetComponent<EventListener>();
            if (target is null || step.Click && (listener is null || listener.onClick is null || !listener.isColliderEnabled))
            {
                Delay++;
                return;
            }
            if (step.Click) listener!.OnClick();
            Log.Info($"Frame {frame}: {(step.Click ? "clicked" : "found")} '{step.Name}'");
            next++;
        }
    }
}
