namespace Quillon;

/// <summary>
/// The event component: handlers subscribe by event id; <see cref="Fire"/> delivers in the next
/// update of the component, <see cref="FireNow"/> at once.
/// </summary>
public sealed class EventComponent : QuillonComponent
{
    // Each id's handlers are an array replaced on every change, so a delivery walks the handlers
    // subscribed when it began without copying them, however the handlers change the subscriptions.
    Dictionary<int, EventHandler<GameEventArgs>[]> handlers = [];
    Queue<(object? Sender, GameEventArgs Args)> queued = new();

    /// <inheritdoc/>
    protected override void Awake()
    {
        base.Awake();
        handlers = [];
        queued = new();
    }

    /// <summary>Number of handlers of an event id.</summary>
    public int Count(int id) => handlers.TryGetValue(id, out var list) ? list.Length : 0;

    /// <summary>Whether the handler is subscribed to the id.</summary>
    public bool Check(int id, EventHandler<GameEventArgs> handler) =>
        handlers.TryGetValue(id, out var list) && list.Contains(handler);

    /// <summary>Subscribes a handler; a handler already subscribed to the id is refused with a logged error.</summary>
    public void Subscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!handlers.TryGetValue(id, out var list)) list = [];
        if (list.Contains(handler))
        {
            QuillonLog.Error($"Event '{id}' not allow duplicate handler.");
            return;
        }
        handlers[id] = [.. list, handler];
    }

    /// <summary>Unsubscribes a handler; answers false when it was not subscribed.</summary>
    public bool Unsubscribe(int id, EventHandler<GameEventArgs> handler)
    {
        if (handler is null || !handlers.TryGetValue(id, out var list)) return false;
        int at = Array.IndexOf(list, handler);
        if (at < 0) return false;
        handlers[id] = [.. list.AsSpan(0, at), .. list.AsSpan(at + 1)];
        return true;
    }

    /// <summary>Queues an event for the next update of the component.</summary>
    public void Fire(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        queued.Enqueue((sender, e));
    }

    /// <summary>Delivers an event now, to the handlers subscribed at this moment.</summary>
    public void FireNow(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!handlers.TryGetValue(e.Id, out var list)) return;
        foreach (EventHandler<GameEventArgs> h in list) h(sender, e);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        int n = queued.Count;
        for (int i = 0; i < n; i++)
        {
            (object? sender, GameEventArgs e) = queued.Dequeue();
            try { FireNow(sender, e); }
            catch (Exception ex) { Kiln.Log.Exception(ex); }
        }
    }
}
