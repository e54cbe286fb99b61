namespace Kiln;

/// <summary>The platform the player reports; the desktop player reports <see cref="Android"/>.</summary>
public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
    WindowsPlayer,
    WindowsEditor,
    OSXPlayer,
    OSXEditor,
    LinuxPlayer,
}
