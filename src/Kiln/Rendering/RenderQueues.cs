namespace Kiln;

/// <summary>The usual render queues: lower queues draw first.</summary>
public static class RenderQueues
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;

    /// <summary>The last queue drawn as opaque (front to back, writing depth); later queues are transparent.</summary>
    public const int GeometryLast = 2500;
}
