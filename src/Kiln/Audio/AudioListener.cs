namespace Kiln;

/// <summary>The ears of the scene: placed sources are heard from this object's place and facing.</summary>
public sealed class AudioListener : Behaviour
{
    protected override void OnEnable() => AudioSystem.For(Engine.Current).Listener = this;

    protected override void OnDisable()
    {
        AudioSystem audio = AudioSystem.For(Engine.Current);
        if (audio.Listener == this) audio.Listener = null;
    }
}
