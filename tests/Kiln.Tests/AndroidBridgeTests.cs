/*
 * Exercises the Android bridge in both directions without a device. Calls go out through
 * AndroidClass and AndroidObject to the IAndroidSide set on the engine, and a failed one yields a
 * default value and a log line instead of an exception. Messages and proxy calls come back through
 * a queue that the next frame empties. Inbox and Proxy write into one shared list, so the order
 * between the two kinds of arrival can be checked.
 */
namespace Kiln.Tests;

/// <summary>The engine's Android bridge against a small side of the test's own: calls out, failures, and the way back.</summary>
public sealed class AndroidBridgeTests
{
    /// <summary>One class "t.Echo" whose static "echo" answers its first argument; "fail" throws as a device does.</summary>
    sealed class EchoSide : IAndroidSide
    {
        public bool HasClass(string className) => className == "t.Echo";
        public object? GetStatic(string className, string field) => throw new AndroidCallException("no field " + field);

        /// <summary>
        /// The requested return type is ignored here, so "echo" can answer with the wrong type and
        /// the bridge has to notice it.
        /// </summary>
        public object? CallStatic(string className, string method, object?[] args, Type returns) => method switch
        {
            "echo" => args[0],
            _ => throw new AndroidCallException("no method " + method),
        };

        public object? Call(AndroidObject target, string method, object?[] args, Type returns) => null;
        public AndroidObject New(string className, object?[] args) => throw new AndroidCallException("no class " + className);
        public void Set(AndroidObject target, string field, object? value) { }
        public AndroidObject? CurrentActivity => null;
    }

    /// <summary>Records the messages it receives; throws on "boom".</summary>
    sealed class Inbox : Component
    {
        public List<string> Seen { get; } = [];

        protected override bool OnMessage(string method, object? argument)
        {
            // Written down before the throw, so a failing message still shows in the list.
            Seen.Add(method + ":" + argument);
            if (method == "boom") throw new InvalidOperationException("receiver failed");
            return true;
        }
    }

    sealed class Proxy(List<string> seen) : AndroidProxy("t.Listener")
    {
        protected override bool OnInvoke(string method, object?[] args)
        {
            seen.Add("proxy " + method + ":" + Text(args, 0));
            // False means the listener has no such method, which the bridge logs; the call has
            // been recorded by then either way.
            return method == "onDone";
        }
    }

    [Fact]
    public void Calls_out_answer_their_type_and_every_failure_is_logged_as_a_default()
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        var echo = new AndroidClass("t.Echo");
        // No side is set yet, which makes this the first of the five failures counted below.
        Assert.Null(echo.CallStatic<string>("echo", "no side yet"));
        t.Engine.Android.Side = new EchoSide();
        Assert.Equal("hi", echo.CallStatic<string>("echo", "hi"));
        Assert.Equal(7, echo.CallStatic<int>("echo", 7));
        // The side answers a string where an int was asked for: the mismatch is logged and the int
        // default 0 comes back.
        Assert.Equal(0, echo.CallStatic<int>("echo", "seven"));
        Assert.Null(echo.CallStatic<string>("missing"));
        Assert.Null(echo.GetStatic<AndroidObject>("mActivity"));
        Assert.Null(AndroidObject.Create("t.Nothing"));
        string[] errors = log.Lines.Where(l => l.Message.StartsWith("Android: ", StringComparison.Ordinal)).Select(l => l.Message).ToArray();
        // One line each for the missing side, the wrong type, the unknown method, the unknown
        // field and the unknown class; the two good calls add none.
        Assert.Equal(5, errors.Length);
        Assert.Contains(errors, e => e.Contains("no Android side"));
        Assert.Contains(errors, e => e.Contains("answered String, not Int32"));
    }

    [Fact]
    public void Messages_and_proxy_calls_arrive_in_order_in_the_next_frame_and_a_failing_receiver_stops_only_its_message()
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        Inbox inbox = new SceneObject("Inbox").AddComponent<Inbox>();
        AndroidBridge bridge = t.Engine.Android;
        var seen = inbox.Seen;
        var proxy = new Proxy(seen);

        bridge.SendMessage("Inbox", "first", "1");
        // Invoked from another thread, the call is still only queued. Join makes sure it is in the
        // queue before "boom", which fixes the expected order.
        var device = new Thread(() => proxy.Invoke("onDone", "2"));
        device.Start();
        device.Join();
        bridge.SendMessage("Inbox", "boom", "3");
        proxy.Invoke("onOther");
        bridge.SendMessage("Nobody", "lost", "4");
        bridge.SendMessage("Inbox", "last", "5");
        Assert.Empty(seen);
        // Four messages and two proxy calls. The one for "Nobody" counts too, because its target
        // is missed only on delivery; hence five lines seen from six entries.
        Assert.Equal(6, bridge.Pending);

        t.Frame();
        Assert.Equal(["first:1", "proxy onDone:2", "boom:3", "proxy onOther:", "last:5"], seen);
        Assert.Equal(0, bridge.Pending);
        Assert.Contains(log.Lines, l => l.Message.Contains("receiver failed"));
        Assert.Contains(log.Lines, l => l.Message.Contains("t.Listener has no method \"onOther\""));
        Assert.Contains(log.Lines, l => l.Message.Contains("no object named \"Nobody\""));
    }
}
