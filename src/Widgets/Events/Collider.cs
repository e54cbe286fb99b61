using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>A hit area for the event system; objects receive pointer events only where an enabled one is hit.</summary>
public abstract class Collider : Behaviour
{
    protected override void OnEnable() => EventSystem.Register(this);

    protected override void OnDisable() => EventSystem.Unregister(this);

    /// <summary>Where a ray first meets the area, with the distance along the ray; false when it misses.</summary>
    public abstract bool Raycast(Ray ray, out float distance, out Vector3 worldPoint);
}
