namespace Widgets;

/// <summary>
/// A component that clips the particle effects below a scroll view (the host's particle clippers).
/// A scroll view adds one of its own only when none is there.
/// </summary>
public interface IParticleClipper
{
    /// <summary>Whether the clipper also serves the views below its object (so one above a view counts for it).</summary>
    bool coversViewsBelow { get; }
}
