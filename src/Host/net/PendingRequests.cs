/// <summary>
/// The requests an HTTP service has sent and not yet delivered, in the order they were made, and
/// by URL the oldest of them (distinct requests to one URL are kept apart; when the oldest ends,
/// the next one to that URL takes its place).
/// </summary>
public sealed class PendingRequests<T>(Func<T, string> urlOf) where T : class
{
    readonly List<T> pending = [];

    /// <summary>The oldest pending request of each URL.</summary>
    public Dictionary<string, T> ByUrl { get; } = [];

    public int Count => pending.Count;

    /// <summary>The oldest pending request that matches, or null.</summary>
    public T? Find(Predicate<T> match) => pending.Find(match);

    /// <summary>A copy to walk while requests are removed.</summary>
    public T[] Snapshot() => [.. pending];

    public void Add(T request)
    {
        pending.Add(request);
        ByUrl.TryAdd(urlOf(request), request);
    }

    public void Remove(T request)
    {
        pending.Remove(request);
        string url = urlOf(request);
        if (!ByUrl.TryGetValue(url, out T? listed) || listed != request) return;
        ByUrl.Remove(url);
        if (pending.Find(r => urlOf(r) == url) is { } next) ByUrl[url] = next;
    }
}
