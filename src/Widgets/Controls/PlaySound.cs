using Kiln;

namespace Widgets;

/// <summary>When a play-sound component plays.</summary>
public enum SoundTrigger
{
    OnClick,
    OnMouseOver,
    OnMouseOut,
    OnPress,
    OnRelease,
    OnEnable,
    OnDisable,
}

/// <summary>Plays a clip when its object is clicked, hovered, pressed, released, enabled or disabled.</summary>
public sealed class PlaySound : Behaviour, IClickHandler, IHoverHandler, IPressHandler
{
    /// <summary>The clip's name, as the host's sound player knows it.</summary>
    public string audioClip = "";

    public SoundTrigger trigger = SoundTrigger.OnClick;

    public float volume = 1f;

    public float pitch = 1f;

    /// <summary>Plays a clip through the host's sound player; nothing without one.</summary>
    public static void PlayClip(string clip, float volume = 1f, float pitch = 1f)
    {
        if (clip.Length == 0 || volume <= 0.01f) return;
        ToolkitHooks.Current.PlayClip?.Invoke(clip, volume, pitch);
    }

    public void Play() => PlayClip(audioClip, volume, pitch);

    bool CanPlay => IsActiveAndEnabled && (SceneObject.GetComponent<Button>() is not { } b || b.isEnabled);

    protected override void OnEnable()
    {
        if (trigger == SoundTrigger.OnEnable) Play();
    }

    protected override void OnDisable()
    {
        if (trigger == SoundTrigger.OnDisable) Play();
    }

    public void OnClick()
    {
        if (trigger == SoundTrigger.OnClick && CanPlay) Play();
    }

    public void OnHover(bool isOver)
    {
        if (!CanPlay) return;
        if ((isOver && trigger == SoundTrigger.OnMouseOver) || (!isOver && trigger == SoundTrigger.OnMouseOut)) Play();
    }

    public void OnPress(bool isPressed)
    {
        if (!CanPlay) return;
        if ((isPressed && trigger == SoundTrigger.OnPress) || (!isPressed && trigger == SoundTrigger.OnRelease)) Play();
    }
}
