using Kiln;

namespace Widgets;

/// <summary>
/// Plays one named state of an animator for a widget effect and tells its finish callbacks when the
/// state's clip ends. Without an animator or a state of that name the play finishes at once, so what
/// waits for it goes on.
/// </summary>
public sealed class ClipPlayback : Behaviour
{
    /// <summary>The animator's state to play.</summary>
    public string clipName = "";
    public Animator? animator;
    /// <summary>Told once each time a play ends.</summary>
    public readonly List<Action> onFinished = [];

    /// <summary>Plays the state from its start (forward only: the animator has no backward play).</summary>
    public void Play(bool forward = true)
    {
        if (EngineObject.IsNull(animator) || string.IsNullOrEmpty(clipName) || !animator.Play(clipName, 0, 0f)
            || animator.GetPlayingState(0) is not { } state)
        {
            Finish();
            return;
        }
        state.OnEnd = Finish;
    }

    void Finish()
    {
        foreach (Action a in onFinished.ToArray()) a();
    }
}
