namespace Kel;

/// <summary>The steps the wrap content and the grid wrap share in their recycling passes.</summary>
internal static class WrapPass
{
    /// <summary>
    /// Whether an item at <paramref name="along"/> fell more than <paramref name="extents"/> behind
    /// the window's centre, and where it would go then: one row length (2 × extents) to the other end.
    /// </summary>
    public static bool Jumps(float along, float centre, float extents, out float candidate)
    {
        float distance = along - centre;
        candidate = distance < -extents ? along + 2 * extents : distance > extents ? along - 2 * extents : along;
        return candidate != along;
    }

    /// <summary>Whether an item at <paramref name="distance"/> from the centre lies within the window widened by one step.</summary>
    public static bool Visible(float distance, float clipAlong, float ownAlong, float low, float high)
    {
        float d = distance + clipAlong - ownAlong;
        return low < d && d < high;
    }
}
