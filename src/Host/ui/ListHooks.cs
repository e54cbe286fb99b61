using Kiln;

namespace Kel;

/// <summary>What the line lists ask of components they do not know until later.</summary>
internal static class ListHooks
{
    /// <summary>Whether a movement sequence on <paramref name="go"/> is playing.</summary>
    public static bool IsMovementPlaying(SceneObject go) => go.GetComponent<IMovementSequence>() is { IsSequencePlaying: true };
}
