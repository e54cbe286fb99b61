/*
 * Supplies the arithmetic that lets tweens treat numbers, vectors, colours and rotations alike:
 * blend two values, take their difference, scale it and add it back. The plugins hold no state, so
 * one shared instance of each serves all tweens. Subtract takes the target first, and Add undoes
 * it: adding the difference to the start gives the target. Lerp does not limit t, so an
 * overshooting ease carries on past the target. Rotations follow the same contract, but by
 * multiplying quaternions instead of adding components.
 */
using System.Numerics;

namespace Tweening;

/// <summary>The shared plugins of the value types the library tweens itself.</summary>
public static class Plugins
{
    public static readonly TweenPlugin<float> Float = new FloatPlugin();
    public static readonly TweenPlugin<Vector2> Vector2 = new Vector2Plugin();
    public static readonly TweenPlugin<Vector3> Vector3 = new Vector3Plugin();
    public static readonly TweenPlugin<Vector4> Vector4 = new Vector4Plugin();

    /// <summary>Rotations: the shortest arc between two orientations.</summary>
    public static readonly TweenPlugin<Quaternion> Quaternion = new QuaternionPlugin();

    /// <summary>Colours, channel by channel, alpha included.</summary>
    public static readonly TweenPlugin<Kiln.Color> Color = new ColorPlugin();

    sealed class ColorPlugin : TweenPlugin<Kiln.Color>
    {
        /// <summary>
        /// The difference is built from + and a scale by -1, the same way as in Subtract, so the
        /// two must change together.
        /// </summary>
        public override Kiln.Color Lerp(in Kiln.Color from, in Kiln.Color to, float t) => from + (to + from * -1f) * t;
        public override Kiln.Color Add(in Kiln.Color value, in Kiln.Color delta) => value + delta;
        public override Kiln.Color Subtract(in Kiln.Color to, in Kiln.Color from) => to + from * -1f;
        public override Kiln.Color Scale(in Kiln.Color delta, float times) => delta * times;
    }

    sealed class FloatPlugin : TweenPlugin<float>
    {
        /// <summary>
        /// With from 10 and to 20, t = 1.1 gives 21.
        /// </summary>
        public override float Lerp(in float from, in float to, float t) => from + (to - from) * t;
        public override float Add(in float value, in float delta) => value + delta;
        public override float Subtract(in float to, in float from) => to - from;
        public override float Scale(in float delta, float times) => delta * times;
    }

    sealed class Vector2Plugin : TweenPlugin<Vector2>
    {
        public override Vector2 Lerp(in Vector2 from, in Vector2 to, float t) => from + (to - from) * t;
        public override Vector2 Add(in Vector2 value, in Vector2 delta) => value + delta;
        public override Vector2 Subtract(in Vector2 to, in Vector2 from) => to - from;
        public override Vector2 Scale(in Vector2 delta, float times) => delta * times;
    }

    sealed class Vector3Plugin : TweenPlugin<Vector3>
    {
        /// <summary>
        /// One t serves all three components, so the value moves on the straight line through both
        /// points.
        /// </summary>
        public override Vector3 Lerp(in Vector3 from, in Vector3 to, float t) => from + (to - from) * t;
        public override Vector3 Add(in Vector3 value, in Vector3 delta) => value + delta;
        public override Vector3 Subtract(in Vector3 to, in Vector3 from) => to - from;
        public override Vector3 Scale(in Vector3 delta, float times) => delta * times;
    }

    sealed class Vector4Plugin : TweenPlugin<Vector4>
    {
        public override Vector4 Lerp(in Vector4 from, in Vector4 to, float t) => from + (to - from) * t;
        public override Vector4 Add(in Vector4 value, in Vector4 delta) => value + delta;
        public override Vector4 Subtract(in Vector4 to, in Vector4 from) => to - from;
        public override Vector4 Scale(in Vector4 delta, float times) => delta * times;
    }

    /// <summary>
    /// Static quaternion calls are written with their namespace because the bare name, used in an
    /// expression, finds the plugin field of the enclosing class.
    /// </summary>
    sealed class QuaternionPlugin : TweenPlugin<Quaternion>
    {
        // Slerp itself clamps nothing, but back and elastic eases push t outside 0..1; going
        // through the angle keeps the overshoot on the same great circle.
        public override Quaternion Lerp(in Quaternion from, in Quaternion to, float t) =>
            System.Numerics.Quaternion.Normalize(Add(from, Scale(Subtract(to, from), t)));

        // Changes are applied after the value: delta * value turns value on by delta.
        public override Quaternion Add(in Quaternion value, in Quaternion delta) =>
            System.Numerics.Quaternion.Normalize(delta * value);

        public override Quaternion Subtract(in Quaternion to, in Quaternion from)
        {
            // Multiplying by the inverse on the right matches Add, which puts the delta on the
            // left: d * from gives back to. A turn of 270 degrees has a negative W and becomes 90
            // degrees the other way.
            Quaternion d = to * System.Numerics.Quaternion.Inverse(from);
            // The shorter of the two arcs: q and -q are the same orientation.
            return d.W < 0 ? System.Numerics.Quaternion.Negate(d) : d;
        }

        /// <summary>
        /// Scales the angle and keeps the axis. W is the cosine of half the angle, so a 90 degree
        /// turn scaled by 1.5 goes from a half angle of 45 to 67.5 degrees, a turn of 135.
        /// </summary>
        public override Quaternion Scale(in Quaternion delta, float times)
        {
            Quaternion d = System.Numerics.Quaternion.Normalize(delta);
            // Rounding can leave W just outside -1..1, where Acos returns NaN.
            float w = Math.Clamp(d.W, -1f, 1f);
            float half = MathF.Acos(w);
            float sin = MathF.Sin(half);
            // With almost no turn there is no usable axis and the division below would blow up, so
            // the result is no turn, whatever times is.
            if (sin < 1e-6f) return System.Numerics.Quaternion.Identity;
            // The vector part has length sin(half); k stretches it to sin(half * times), which
            // keeps the result at unit length.
            float k = MathF.Sin(half * times) / sin;
            return new Quaternion(d.X * k, d.Y * k, d.Z * k, MathF.Cos(half * times));
        }
    }
}
