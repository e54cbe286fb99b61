using System.Text;

namespace Kel;

/// <summary>
/// The host's process-wide event bus: callbacks registered under an event name (the texts of
/// <see cref="EVENT"/>) are called by sends of that name with zero to three arguments. Main thread
/// only. Sends may nest, and listeners may add, remove or send while a send runs.
/// </summary>
public static class Messenger
{
    /// <summary>One registered callback; an invalid entry is removed logically and purged later.</summary>
    public sealed class ListenerData
    {
        public Delegate callback;
        public bool valid = true;

        public ListenerData(Delegate callback) => this.callback = callback;
    }

    /// <summary>Listeners per event name, in the order in which they were added.</summary>
    public static readonly Dictionary<string, List<ListenerData>> Listeners = new(StringComparer.Ordinal);

    /// <summary>Number of sends in progress; purges wait until it is back at 0.</summary>
    public static int mEventSendingRef { get; private set; }

    public static void AddListener(string eventName, Callback callback) => Add(eventName, callback);

    public static void AddListener<T>(string eventName, Callback<T> callback) => Add(eventName, callback);

    public static void AddListener<T1, T2>(string eventName, Callback<T1, T2> callback) => Add(eventName, callback);

    public static void AddListener<T1, T2, T3>(string eventName, Callback<T1, T2, T3> callback) => Add(eventName, callback);

    public static void RemoveListener(string eventName, Callback callback) => Remove(eventName, callback);

    public static void RemoveListener<T>(string eventName, Callback<T> callback) => Remove(eventName, callback);

    public static void RemoveListener<T1, T2>(string eventName, Callback<T1, T2> callback) => Remove(eventName, callback);

    public static void RemoveListener<T1, T2, T3>(string eventName, Callback<T1, T2, T3> callback) => Remove(eventName, callback);

    /// <summary>Calls the valid <see cref="Callback"/> listeners of the event, newest first.</summary>
    public static void SendEvent(string eventName)
    {
        var list = BeginSend(eventName);
        if (list is null) return;
        try
        {
            for (int i = list.Count - 1; i >= 0; i--)
                if (list[i].valid && list[i].callback is Callback callback) callback();
        }
        finally { mEventSendingRef--; }
    }

    /// <summary>Calls the valid <see cref="Callback{T}"/> listeners of the event, newest first.</summary>
    public static void SendEvent<T>(string eventName, T arg1)
    {
        var list = BeginSend(eventName);
        if (list is null) return;
        try
        {
            for (int i = list.Count - 1; i >= 0; i--)
                if (list[i].valid && list[i].callback is Callback<T> callback) callback(arg1);
        }
        finally { mEventSendingRef--; }
    }

    /// <summary>Calls the valid <see cref="Callback{T1,T2}"/> listeners of the event, newest first.</summary>
    public static void SendEvent<T1, T2>(string eventName, T1 arg1, T2 arg2)
    {
        var list = BeginSend(eventName);
        if (list is null) return;
        try
        {
            for (int i = list.Count - 1; i >= 0; i--)
                if (list[i].valid && list[i].callback is Callback<T1, T2> callback) callback(arg1, arg2);
        }
        finally { mEventSendingRef--; }
    }

    /// <summary>Calls the valid <see cref="Callback{T1,T2,T3}"/> listeners of the event, newest first.</summary>
    public static void SendEvent<T1, T2, T3>(string eventName, T1 arg1, T2 arg2, T3 arg3)
    {
        var list = BeginSend(eventName);
        if (list is null) return;
        try
        {
            for (int i = list.Count - 1; i >= 0; i--)
                if (list[i].valid && list[i].callback is Callback<T1, T2, T3> callback) callback(arg1, arg2, arg3);
        }
        finally { mEventSendingRef--; }
    }

    /// <summary>Drops the removed listeners of one event, and the event when none is left.</summary>
    public static void ClearInvalidData(string eventName)
    {
        // An outer send may be walking this list by index; the next top-level send purges instead.
        if (mEventSendingRef > 0) return;
        Purge(eventName);
    }

    /// <summary>Drops the removed listeners of every event.</summary>
    public static void ClearAllInvalidData()
    {
        if (mEventSendingRef > 0) return;
        foreach (string eventName in Listeners.Keys.ToArray()) Purge(eventName);
    }

    /// <summary>Removes every event and listener.</summary>
    public static void Cleanup()
    {
        if (mEventSendingRef > 0)
        {
            // Lists being walked must keep their length: remove logically, purge at the next sends.
            foreach (var list in Listeners.Values)
                foreach (var entry in list) entry.valid = false;
            return;
        }
        Listeners.Clear();
    }

    /// <summary>Writes the listener table to the info log.</summary>
    public static void Print()
    {
        var text = new StringBuilder("=== MESSENGER LISTENERS ===\n");
        foreach (var (eventName, list) in Listeners)
        {
            text.Append("*** ").Append(eventName).Append('\n');
            foreach (var entry in list) text.Append("    --- ").Append(entry.callback).Append('\n');
        }
        text.Append('\n');
        Kiln.Log.Info(text.ToString());
    }

    static void Add(string eventName, Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!Listeners.TryGetValue(eventName, out var list))
        {
            list = [];
            Listeners[eventName] = list;
        }
        foreach (var entry in list)
        {
            if (entry.callback.Equals(callback))
            {
                entry.valid = true;
                return;
            }
        }
        list.Add(new ListenerData(callback));
    }

    static void Remove(string eventName, Delegate callback)
    {
        if (callback is null || !Listeners.TryGetValue(eventName, out var list)) return;
        foreach (var entry in list)
        {
            if (entry.callback.Equals(callback))
            {
                entry.valid = false;
                return;
            }
        }
    }

    static List<ListenerData>? BeginSend(string eventName)
    {
        if (mEventSendingRef == 0) Purge(eventName);
        if (!Listeners.TryGetValue(eventName, out var list)) return null;
        mEventSendingRef++;
        return list;
    }

    static void Purge(string eventName)
    {
        if (!Listeners.TryGetValue(eventName, out var list)) return;
        for (int i = list.Count - 1; i >= 0; i--)
            if (!list[i].valid) list.RemoveAt(i);
        if (list.Count == 0) Listeners.Remove(eventName);
    }
}
