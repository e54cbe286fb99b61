using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kiln;

/// <summary>
/// The engine's shared random generator (xorshift128): one sequence per engine that every component
/// draws from. Its state can be saved and put back, so a component may draw a fixed set from a seed
/// of its own without changing what everybody else draws next.
/// </summary>
public static class SharedRandom
{
    static readonly ConditionalWeakTable<Engine, Box> perEngine = [];

    sealed class Box
    {
        public RandomState State = RandomState.FromSeed(Environment.TickCount);
    }

    static ref RandomState Current => ref perEngine.GetValue(Engine.Current, static _ => new Box()).State;

    /// <summary>The generator's whole state; assigning a saved one makes it repeat the draws that followed the save.</summary>
    public static RandomState State
    {
        get => Current;
        set => Current = value;
    }

    /// <summary>Restarts the sequence from <paramref name="seed"/>: equal seeds give equal sequences.</summary>
    public static void InitState(int seed) => Current = RandomState.FromSeed(seed);

    /// <summary>A value in 0..1, both ends included.</summary>
    public static float Value => (Current.Next() >> 9) / 8388607f;

    /// <summary>A value in <paramref name="min"/>..<paramref name="max"/>, both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer in <paramref name="min"/>..<paramref name="max"/> (the maximum excluded; <paramref name="min"/> when the range is empty).</summary>
    public static int Range(int min, int max) => max <= min ? min : min + (int)(Current.Next() % (uint)(max - min));

    /// <summary>A point inside the circle of radius 1, evenly spread.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            float angle = Value * MathF.PI * 2f, radius = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }
}

/// <summary>The four words of the shared generator's state.</summary>
public struct RandomState : IEquatable<RandomState>
{
    uint a, b, c, d;

    /// <summary>The state a seed starts from; never all zero.</summary>
    public static RandomState FromSeed(int seed)
    {
        var s = new RandomState { a = (uint)seed };
        s.b = s.a * 1812433253u + 1u;
        s.c = s.b * 1812433253u + 1u;
        s.d = s.c * 1812433253u + 1u;
        if ((s.a | s.b | s.c | s.d) == 0) s.d = 1;
        return s;
    }

    internal uint Next()
    {
        uint t = a ^ (a << 11);
        a = b;
        b = c;
        c = d;
        d = d ^ (d >> 19) ^ t ^ (t >> 8);
        return d;
    }

    public readonly bool Equals(RandomState other) => a == other.a && b == other.b && c == other.c && d == other.d;

    public override readonly bool Equals(object? obj) => obj is RandomState s && Equals(s);

    public override readonly int GetHashCode() => HashCode.Combine(a, b, c, d);

    public static bool operator ==(RandomState left, RandomState right) => left.Equals(right);

    public static bool operator !=(RandomState left, RandomState right) => !left.Equals(right);
}
