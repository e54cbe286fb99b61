using System.Numerics;
using Kiln;

/// <summary>The projected-shadow globals that both the scene block and the shadow component write.</summary>
internal static class ShadowGlobals
{
    // The angles are half-turns multiplied by a single-precision pi, as the scene data was tuned with.
    const float Pi = 3.1415927f;

    static readonly int offsetId = Shader.PropertyToID("_ShadowOffset");
    static readonly int colorId = Shader.PropertyToID("_ShadowColor");
    static readonly int heightId = Shader.PropertyToID("_ShadowHeight");

    /// <summary>Direction (x, y, z) from the two angles in half-turns, attenuation in w.</summary>
    public static Vector4 Offset(float horizontalDir, float verticalDir, float attenuation)
    {
        float v = verticalDir * Pi, h = horizontalDir * Pi;
        return new Vector4(MathF.Cos(v) * MathF.Cos(h), MathF.Cos(v) * MathF.Sin(h), MathF.Sin(v), attenuation);
    }

    public static void Write(float horizontalDir, float verticalDir, float attenuation, Color color, float height)
    {
        Shader.SetGlobalVector(offsetId, Offset(horizontalDir, verticalDir, attenuation));
        Shader.SetGlobalColor(colorId, color);
        Shader.SetGlobalFloat(heightId, height);
    }
}
