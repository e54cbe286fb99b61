namespace Widgets;

/// <summary>
/// A renderer's draw-order keeper that a panel re-sorts right after it assigned its own render
/// queues each frame (the host's sort behaviour implements it).
/// </summary>
public interface ISortBehaviour
{
    /// <summary>Takes this frame's render queue from the widget it follows.</summary>
    void UpdateSortUI();
}

/// <summary>A component that makes a sound when its object is clicked (the host's script sound component).</summary>
public interface IClickSound
{
    void PlaySound();
}
