using Kiln;

namespace Kel;

/// <summary>Receives the string events that animation clips raise and passes each to its handlers and to the scripts.</summary>
public sealed class AnimEvent : Behaviour
{
    public Dictionary<string, Action?> handlerDict = [];

    public void AddEvent(string eventId, Action handler) =>
        handlerDict[eventId] = handlerDict.TryGetValue(eventId, out Action? a) ? a + handler : handler;

    /// <summary>Takes the handler off the id; the id stays, even with no handler left.</summary>
    public void RemoveEvent(string eventId, Action handler)
    {
        if (handlerDict.TryGetValue(eventId, out Action? a)) handlerDict[eventId] = a - handler;
    }

    public void Clear() => handlerDict.Clear();

    /// <summary>Runs the id's handlers, then hands the id to the scripts' animation-event hook when the scripting host runs.</summary>
    public void OnAnimEvent(string eventId)
    {
        eventId ??= "";
        if (handlerDict.TryGetValue(eventId, out Action? a)) a?.Invoke();
        LuaManager.getInstance()?.DoAnimEvent(eventId);
    }

    protected override bool OnMessage(string method, object? argument)
    {
        if (method != nameof(OnAnimEvent)) return false;
        OnAnimEvent(argument as string ?? "");
        return true;
    }
}
