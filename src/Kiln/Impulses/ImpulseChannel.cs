using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kiln;

/// <summary>The impulses under way in one engine, which every listener sums.</summary>
public sealed class ImpulseChannel
{
    static readonly ConditionalWeakTable<Engine, ImpulseChannel> perEngine = [];

    readonly List<Impulse> active = [];

    ImpulseChannel() { }

    public static ImpulseChannel For(Engine engine) => perEngine.GetValue(engine, static _ => new ImpulseChannel());

    /// <summary>Impulses not yet over (as of the last listener's read).</summary>
    public int ActiveCount => active.Count;

    internal void Add(Impulse impulse) => active.Add(impulse);

    /// <summary>The summed displacement at <paramref name="at"/> for the channels of <paramref name="mask"/>.</summary>
    public Vector3 SignalAt(Vector3 at, int mask, double now)
    {
        active.RemoveAll(i => i.EndedBy(now));
        Vector3 sum = Vector3.Zero;
        foreach (Impulse i in active)
            if ((i.Channel & mask) != 0) sum += i.SignalAt(at, now);
        return sum;
    }

    /// <summary>Drops every impulse under way.</summary>
    public void Clear() => active.Clear();
}
