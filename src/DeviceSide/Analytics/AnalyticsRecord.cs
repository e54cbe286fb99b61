namespace DeviceSide;

/// <summary>
/// One entry of the desktop analytics SDK's journal: what was queued (an event with the super
/// properties it carries, a user-property change, a control call), its name, its properties and a
/// detail (an event's check or event id, a tracking state, a time).
/// </summary>
public sealed record AnalyticsRecord(string Kind, string Name, IReadOnlyDictionary<string, object> Properties, string Detail = "")
{
    public override string ToString() =>
        Kind + " " + Name + (Properties.Count == 0 ? "" : " {" + string.Join(", ", Properties.Select(p => p.Key + "=" + p.Value)) + "}") +
        (Detail.Length == 0 ? "" : " [" + Detail + "]");
}
