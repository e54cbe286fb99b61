using System.Text;
using Kel;

namespace Host.Tests.Core;

[Collection(HostStatics.Name)]
public sealed class MessengerTests
{
    readonly string eventName = "EVENT_TEST_" + Guid.NewGuid().ToString("N");
    readonly StringBuilder trace = new();
    readonly Dictionary<string, Probe> probes = [];

    /// <summary>A listener; every callback made from its methods is equal to the earlier ones.</summary>
    sealed class Probe(MessengerTests test, string name, string actions)
    {
        public void Handle()
        {
            test.trace.Append(name);
            test.Run(actions);
        }

        public void HandleNumber(int value) => test.trace.Append(name).Append(value);
    }

    Probe ProbeOf(string name, Dictionary<string, string> behaviours)
    {
        if (!probes.TryGetValue(name, out var probe))
            probes[name] = probe = new Probe(this, name, behaviours.GetValueOrDefault(name, ""));
        return probe;
    }

    Dictionary<string, string> behaviours = [];

    // "+A" adds A, "-A" removes it, "+#A" and "-#A" do the same for A's Callback<int>, "!" sends with no
    // argument and "!#" with the number 1; a top-level send ends with "/" in the trace.
    void Run(string script, bool topLevel = false)
    {
        foreach (string token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            bool number = token.Length > 1 && token[1] == '#';
            string name = token[(number ? 2 : 1)..];
            switch (token[0])
            {
                case '+' when number: Messenger.AddListener<int>(eventName, ProbeOf(name, behaviours).HandleNumber); break;
                case '+': Messenger.AddListener(eventName, ProbeOf(name, behaviours).Handle); break;
                case '-' when number: Messenger.RemoveListener<int>(eventName, ProbeOf(name, behaviours).HandleNumber); break;
                case '-': Messenger.RemoveListener(eventName, ProbeOf(name, behaviours).Handle); break;
                case '!':
                    if (token == "!#") Messenger.SendEvent(eventName, 1);
                    else Messenger.SendEvent(eventName);
                    if (topLevel) trace.Append('/');
                    break;
                default: throw new ArgumentException(token);
            }
        }
    }

    [Theory]
    // The same callback added twice is called once.
    [InlineData("+A +A !", "", "A/")]
    // Newest first.
    [InlineData("+A +B +C !", "", "CBA/")]
    // Removed and added again before a send: called, in its old place (behind B, so after it).
    [InlineData("+A +B -A +A !", "", "BA/")]
    // R removes itself and sends again: the nested send skips it, the next top-level send purges it.
    [InlineData("+A +R +C ! !", "R=-R !", "CRCAA/CA/")]
    // K removes A before the walk reaches it.
    [InlineData("+A +K +C !", "K=-A", "CK/")]
    // N adds Z during the send: Z is behind the walk and first called by the next send.
    [InlineData("+A +N ! !", "N=+Z", "NA/ZNA/")]
    // V removes and revives A before the walk reaches it.
    [InlineData("+A +V !", "V=-A +A", "VA/")]
    // Exact delegate type: a Callback<int> is not called by a send without argument, and back.
    [InlineData("+#A +B ! !#", "", "B/A1/")]
    // The same method as Callback and as Callback<int> are two listeners.
    [InlineData("+A +#A -A ! !#", "", "/A1/")]
    // Removing what was never added, and sending to nobody, do nothing.
    [InlineData("-A ! +B -C !", "", "/B/")]
    public void Sequences_of_adds_removes_and_sends(string script, string behaviourList, string expected)
    {
        behaviours = behaviourList.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(b => b.Split('=')).ToDictionary(b => b[0], b => b[1]);
        try
        {
            Run(script, topLevel: true);
            Assert.Equal(expected, trace.ToString());
            Assert.Equal(0, Messenger.mEventSendingRef);
        }
        finally { Messenger.Listeners.Remove(eventName); }
    }

    [Fact]
    public void An_event_whose_listeners_were_all_removed_is_dropped_at_the_next_send()
    {
        Callback a = () => trace.Append('a');
        Messenger.AddListener(eventName, a);
        Messenger.RemoveListener(eventName, a);
        Assert.True(Messenger.Listeners.ContainsKey(eventName));
        Messenger.SendEvent(eventName);
        Assert.False(Messenger.Listeners.ContainsKey(eventName));
        Assert.Equal("", trace.ToString());
    }

    [Fact]
    public void A_failing_listener_stops_the_send_and_the_count_returns_to_zero()
    {
        Messenger.AddListener(eventName, () => trace.Append('a'));
        Messenger.AddListener(eventName, () => throw new InvalidOperationException("listener failed"));
        try
        {
            Assert.Throws<InvalidOperationException>(() => Messenger.SendEvent(eventName));
            Assert.Equal(0, Messenger.mEventSendingRef);
            Assert.Equal("", trace.ToString());
        }
        finally { Messenger.Listeners.Remove(eventName); }
    }

    [Fact]
    public void Two_and_three_argument_sends_reach_their_own_listeners()
    {
        Messenger.AddListener<string, int>(eventName, (s, i) => trace.Append(s).Append(i));
        Messenger.AddListener<string, int, bool>(eventName, (s, i, b) => trace.Append(s).Append(i).Append(b));
        Messenger.AddListener<UpdateAssetsInfo>(eventName, info => trace.Append(info.Type).Append(info.Value1));
        try
        {
            Messenger.SendEvent(eventName, "x", 2);
            Messenger.SendEvent(eventName, "y", 3, true);
            Messenger.SendEvent(eventName, new UpdateAssetsInfo(5, 7));
            Messenger.SendEvent<object>(eventName, "not a string listener");
            Assert.Equal("x2y3True57", trace.ToString());
        }
        finally { Messenger.Listeners.Remove(eventName); }
    }

    [Fact]
    public void Purges_and_cleanup_inside_a_send_leave_the_walk_intact()
    {
        Messenger.AddListener(eventName, () => trace.Append('a'));
        Messenger.AddListener(eventName, () =>
        {
            trace.Append('c');
            Messenger.ClearInvalidData(eventName);
            Messenger.ClearAllInvalidData();
            Messenger.Cleanup();
        });
        Messenger.SendEvent(eventName); // the cleanup removed a before the walk reached it
        Assert.Equal("c", trace.ToString());
        Messenger.ClearAllInvalidData();
        Assert.False(Messenger.Listeners.ContainsKey(eventName));
    }

    [Fact]
    public void Print_lists_events_and_their_callbacks()
    {
        Messenger.AddListener(eventName, () => { });
        using var log = new LogCapture();
        try { Messenger.Print(); }
        finally { Messenger.Listeners.Remove(eventName); }
        string text = log.Lines.Select(l => l.Message).Single(m => m.Contains(eventName));
        Assert.StartsWith("=== MESSENGER LISTENERS ===\n", text);
        Assert.Contains("*** " + eventName + "\n    --- Kel.Callback\n", text);
        Assert.EndsWith("\n\n", text);
    }
}
