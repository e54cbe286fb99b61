using Kiln;

namespace Quillon;

/// <summary>The base component: the editor resource mode flag and the game speed.</summary>
public sealed class BaseComponent : QuillonComponent
{
    /// <summary>Whether resources load through the editor instead of the bundles; off on the desktop.</summary>
    public bool EditorResourceMode;

    float gameSpeedBeforePause = 1f;

    /// <summary>The game speed: the engine's time scale.</summary>
    public float GameSpeed
    {
        get => Time.TimeScale;
        set => Time.TimeScale = value >= 0f ? value : 0f;
    }

    /// <summary>Whether the game is paused (speed 0).</summary>
    public bool IsGamePaused => GameSpeed <= 0f;

    /// <summary>Whether the game runs at normal speed.</summary>
    public bool IsNormalGameSpeed => GameSpeed == 1f;

    /// <summary>Pauses the game, remembering the speed.</summary>
    public void PauseGame()
    {
        if (IsGamePaused) return;
        gameSpeedBeforePause = GameSpeed;
        GameSpeed = 0f;
    }

    /// <summary>Resumes at the speed before the pause.</summary>
    public void ResumeGame()
    {
        if (IsGamePaused) GameSpeed = gameSpeedBeforePause;
    }

    /// <summary>Sets the game speed back to normal.</summary>
    public void ResetNormalGameSpeed() => GameSpeed = 1f;
}
