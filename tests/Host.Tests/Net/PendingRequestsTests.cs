/*
 * Checks the order and per-url index that PendingRequests keeps: the snapshot holds requests as
 * they were added, while ByUrl shows the oldest one still pending for each url. The list is filled
 * once and then emptied step by step, so each step builds on the removals before it.
 */
namespace Host.Tests.Net;

public sealed class PendingRequestsTests
{
    sealed record Req(string Url, int Id);

    [Fact]
    public void Each_url_lists_its_oldest_request_and_the_next_one_takes_over_when_it_ends()
    {
        var pending = new PendingRequests<Req>(static r => r.Url);
        // Records compare by value, so the differing ids are what tells the three requests for "a"
        // apart.
        Req a1 = new("a", 1), b1 = new("b", 2), a2 = new("a", 3), a3 = new("a", 4);
        foreach (Req r in new[] { a1, b1, a2, a3 }) pending.Add(r);
        Assert.Equal([a1, b1, a2, a3], pending.Snapshot());
        Assert.Equal((a1, b1), (pending.ByUrl["a"], pending.ByUrl["b"]));

        // A younger request ending leaves the listed one; the listed one ending promotes the next.
        (Req Removed, Req? ListedA, bool HasB)[] steps =
        [
            (a2, a1, true),
            (a1, a3, true),
            (b1, a3, false),
            (a3, null, false),
        ];
        foreach (var (removed, listedA, hasB) in steps)
        {
            pending.Remove(removed);
            Assert.Equal(listedA, pending.ByUrl.GetValueOrDefault("a"));
            Assert.Equal(hasB, pending.ByUrl.ContainsKey("b"));
        }
        Assert.Equal(0, pending.Count);
    }
}
