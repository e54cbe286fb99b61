using Kiln;
using Kiln.Physics;

/// <summary>
/// The runner mini-game's hub on the game's scene root: the scripts fill its delegates, and the
/// runners and the centre zone report through them. A report whose delegate is not set is skipped.
/// </summary>
public sealed class CharacterControllerManager : Behaviour
{
    /// <summary>A runner that fell below the track.</summary>
    public delegate void OnDeadCallback(CharacterController runner);

    /// <summary>A collider that entered or left the centre zone.</summary>
    public delegate void OnCenterCallback(Collider other);

    /// <summary>A runner that met another collider, or left it.</summary>
    public delegate void OnPlayerCallback(CharacterController runner, Collider other);

    public OnDeadCallback? onPlayerDead;
    public OnCenterCallback? onCenterEnter;
    public OnCenterCallback? onCenterExit;
    public OnPlayerCallback? onPlayerEnter;
    public OnPlayerCallback? onPlayerExit;

    // The delegates are the scripts' functions: an error in one is the script's, so it is logged
    // and the physics step and the frame go on.
    internal static void Report(Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
