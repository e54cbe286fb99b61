using System.Runtime.ExceptionServices;

namespace Kiln;

/// <summary>
/// Components of one type made by <see cref="SceneObject.AddComponent{T}()"/>, built a block at a
/// time so that they lie next to each other in memory instead of between their objects'
/// transforms and lists. The frame loop visits every behaviour of a phase in turn; with thousands
/// of them that walk is bound by memory, and neighbours in a block share pages and cache lines.
/// </summary>
/// <remarks>
/// Blocks double from one up to <see cref="Largest"/>, so a type added once builds one object and
/// a type never holds more spare ones than it has handed out. Spares live per thread, like the
/// objects made on that thread.
/// </remarks>
internal static class ComponentBlock<T> where T : Component, new()
{
    const int Largest = 4096;

    [ThreadStatic] static T[]? spares;
    [ThreadStatic] static int next;
    [ThreadStatic] static int lastSize;
    // What the construction after the block's last one threw: the caller that would have made it gets it.
    [ThreadStatic] static ExceptionDispatchInfo? failed;

    public static T Take()
    {
        T[]? block = spares;
        if (block is null || next == block.Length)
        {
            if (failed is { } failure)
            {
                failed = null;
                spares = null;
                failure.Throw();
            }
            block = Refill();
        }
        T made = block[next];
        block[next++] = null!;
        // Numbered when handed out, so that numbers still rise in the order objects were added.
        made.InstanceId = EngineObject.NewInstanceId();
        return made;
    }

    static T[] Refill()
    {
        int size = Math.Min(Math.Max(lastSize * 2, 1), Largest);
        lastSize = size;
        var block = new T[size];
        // The first one is the one asked for: its failure is the caller's. A later one failing
        // ends the block early and is kept for the call that would have made it.
        block[0] = new T();
        int made = 1;
        try
        {
            for (; made < size; made++) block[made] = new T();
        }
        catch (Exception e)
        {
            failed = ExceptionDispatchInfo.Capture(e);
            Array.Resize(ref block, made);
            lastSize = made;
        }
        spares = block;
        next = 0;
        return block;
    }
}
