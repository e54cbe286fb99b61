using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kiln;

/// <summary>
/// A seedable generator of uniform values (xorshift128 seeded through splitmix64). Each engine has
/// one shared generator (<see cref="Shared"/>) that components draw from; the same seed always gives
/// the same sequence.
/// </summary>
public sealed class RandomGenerator
{
    static readonly ConditionalWeakTable<Engine, RandomGenerator> shared = new();

    uint x, y, z, w;

    public RandomGenerator(int seed = 0) => InitState(seed);

    /// <summary>The current engine's shared generator, seeded with 0 when first used.</summary>
    public static RandomGenerator Shared => shared.GetValue(Engine.Current, static _ => new RandomGenerator());

    /// <summary>Restarts the sequence from a seed.</summary>
    public void InitState(int seed)
    {
        ulong s = (ulong)(uint)seed;
        x = Mix(ref s); y = Mix(ref s); z = Mix(ref s); w = Mix(ref s);
        if ((x | y | z | w) == 0) w = 1;
    }

    /// <summary>A uniform value in [0, 1].</summary>
    public float Value => Next() / (float)uint.MaxValue;

    /// <summary>A uniform value in [min, max] (either order).</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A uniform point inside the circle of radius 1 (by rejection from the square).</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Value * 2 - 1, Value * 2 - 1);
                if (p.LengthSquared() <= 1) return p;
            }
        }
    }

    uint Next()
    {
        uint t = x ^ (x << 11);
        x = y; y = z; z = w;
        w = w ^ (w >> 19) ^ t ^ (t >> 8);
        return w;
    }

    static uint Mix(ref ulong state)
    {
        ulong r = state += 0x9E3779B97F4A7C15;
        r = (r ^ (r >> 30)) * 0xBF58476D1CE4E5B9;
        r = (r ^ (r >> 27)) * 0x94D049BB133111EB;
        return (uint)((r ^ (r >> 31)) >> 16);
    }
}
