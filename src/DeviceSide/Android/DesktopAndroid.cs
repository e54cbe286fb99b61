using System.Runtime.CompilerServices;
using Kiln;

namespace DeviceSide;

/// <summary>
/// The game's Android side on the desktop, in process: the activity <see cref="ActivityClass"/> with
/// every method the host calls, the attribution kit's class and configuration objects. It answers as
/// the device does, from its <see cref="Profile"/>: one-string messages to the host object whose name
/// it was given, and calls on the host's callback objects, always in a later frame. Every call the
/// host makes is kept in <see cref="Journal"/>. Methods are looked up in fixed tables; a name or an
/// argument list that is not in them fails as on the device (logged by the engine), nothing is ever
/// invoked by reflection from a name.
/// </summary>
public sealed partial class DesktopAndroid : IAndroidSide
{
    public const string ActivityClass = "com.morvel.rondel.MainActivity";

    readonly Engine engine;
    readonly AndroidBridge bridge;
    readonly List<AndroidCall> journal = [];
    readonly List<(int Due, Action Send)> delayed = [];
    readonly AndroidObject activity;
    readonly ConditionalWeakTable<AndroidObject, SideObject> objects = [];
    readonly Dictionary<string, Signature[]> activityMethods;
    readonly Dictionary<string, Signature[]> weChatMethods;
    readonly Dictionary<string, Signature[]> storeMethods;

    DesktopAndroid(Engine engine, SdkProfile profile)
    {
        this.engine = engine;
        bridge = engine.Android;
        Profile = profile;
        activity = Make(ActivityClass);
        activityMethods = ActivityMethods();
        weChatMethods = WeChatMethods();
        storeMethods = StoreMethods();
        engine.AddFrameHook(FramePhase.EndOfFrame, SendDue);
        CrashReports = new DesktopCrashReporter(engine);
        Analytics = new DesktopAnalytics(profile.AnalyticsDeviceId);
        Aggregator = new DesktopAggregator(this);
        CustomerService = new DesktopCustomerService(this);
        AdMediation = new DesktopAdMediation(this);
    }

    /// <summary>Installs a desktop Android side with <paramref name="profile"/> on the engine.</summary>
    public static DesktopAndroid Install(Engine engine, SdkProfile? profile = null)
    {
        var side = new DesktopAndroid(engine, profile ?? new SdkProfile());
        engine.Android.Side = side;
        return side;
    }

    /// <summary>The channel-aggregation SDK of this device.</summary>
    public DesktopAggregator Aggregator { get; }

    /// <summary>The ad-mediation SDK.</summary>
    public DesktopAdMediation AdMediation { get; }

    /// <summary>The customer-service SDK.</summary>
    public DesktopCustomerService CustomerService { get; }

    /// <summary>The analytics SDK of this device.</summary>
    public DesktopAnalytics Analytics { get; }

    /// <summary>The crash-report SDK of this device.</summary>
    public DesktopCrashReporter CrashReports { get; }

    /// <summary>What this side answers; tests change it between calls.</summary>
    public SdkProfile Profile { get; }

    /// <summary>
    /// When set, "RequestPrivacy" asks it (with the receiver's name and where to send the answer)
    /// instead of answering from the profile: the desktop's consent dialog.
    /// </summary>
    public Action<string, Action<string>>? ConsentPrompt { get; set; }

    /// <summary>When set, callback objects are called from a worker thread, as a device may do.</summary>
    public bool CallbacksOnWorkerThread { get; set; }

    /// <summary>The host object that unprompted answers go to: the name last passed with "Initialize" or "RequestPrivacy".</summary>
    public string Receiver { get; private set; } = "";

    /// <summary>Every call so far, in order.</summary>
    public IReadOnlyList<AndroidCall> Journal
    {
        get { lock (journal) return journal.ToArray(); }
    }

    /// <summary>The journal entries of one member, in order.</summary>
    public IReadOnlyList<AndroidCall> CallsOf(string member) => Journal.Where(c => c.Member == member).ToArray();

    /// <summary>Forgets the journal.</summary>
    public void ClearJournal()
    {
        lock (journal) journal.Clear();
    }

    /// <summary>Sends an unprompted one-string message (for example "onOAIDInitSucceed") to <see cref="Receiver"/>.</summary>
    public void Emit(string method, string text) => bridge.SendMessage(Receiver, method, text);

    public AndroidObject? CurrentActivity => activity;

    public bool HasClass(string className) => className == ActivityClass || className == AdKitClass || className == WeChatShareClass || className == StoreClass || ConfigFields.ContainsKey(className);

    public object? GetStatic(string className, string field)
    {
        Record(new AndroidCall(className, field, [], AndroidCallKind.StaticField));
        if (className == ActivityClass && field == "mActivity") return activity;
        throw new AndroidCallException($"{className} has no static field \"{field}\".");
    }

    public object? CallStatic(string className, string method, object?[] args, Type returns)
    {
        Record(new AndroidCall(className, method, args, AndroidCallKind.Static));
        if (className == AdKitClass) return Signature.Dispatch(className, method, AdKitMethods, args, returns);
        if (className == WeChatShareClass) return Signature.Dispatch(className, method, weChatMethods, args, returns);
        if (className == StoreClass) return Signature.Dispatch(className, method, storeMethods, args, returns);
        throw new AndroidCallException($"{className} has no static method \"{method}\".");
    }

    public object? Call(AndroidObject target, string method, object?[] args, Type returns)
    {
        Record(new AndroidCall(target.ClassName, method, args, AndroidCallKind.Instance));
        if (!ReferenceEquals(target, activity))
            throw new AndroidCallException($"{target.ClassName} has no method \"{method}\".");
        return Signature.Dispatch(ActivityClass, method, activityMethods, args, returns);
    }

    public AndroidObject New(string className, object?[] args)
    {
        Record(new AndroidCall(className, "new", args, AndroidCallKind.New));
        if (!ConfigFields.ContainsKey(className) || args.Length != 0)
            throw new AndroidCallException($"{className} has no constructor taking {args.Length} argument(s).");
        return Make(className);
    }

    AndroidObject Make(string className)
    {
        var made = new AndroidObject(bridge, className);
        objects.Add(made, new SideObject());
        return made;
    }

    public void Set(AndroidObject target, string field, object? value)
    {
        Record(new AndroidCall(target.ClassName, field, [value], AndroidCallKind.SetField));
        if (!objects.TryGetValue(target, out SideObject? peer) || !ConfigFields.TryGetValue(target.ClassName, out var fields)
            || !fields.TryGetValue(field, out Type? type))
            throw new AndroidCallException($"{target.ClassName} has no field \"{field}\".");
        if (value is not null && value.GetType() != type || value is null && type.IsValueType)
            throw new AndroidCallException($"{target.ClassName}.{field} takes {type.Name}.");
        peer.Fields[field] = value;
    }

    /// <summary>The fields set on an object this side made.</summary>
    public IReadOnlyDictionary<string, object?> FieldsOf(AndroidObject target) =>
        objects.TryGetValue(target, out SideObject? peer) ? peer.Fields : new Dictionary<string, object?>();

    void Record(AndroidCall call)
    {
        lock (journal) journal.Add(call);
    }

    // An answer with no delay goes to the bridge now and is delivered at the start of the next
    // frame; a delayed one waits here until its frame has ended.
    void Answer(SdkAnswer answer, Action send)
    {
        if (answer.DelayFrames <= 0) send();
        else delayed.Add((engine.Time.FrameCount + answer.DelayFrames, send));
    }

    /// <summary>Runs <paramref name="run"/> at the end of a later frame (at least the next).</summary>
    internal void Later(int frames, Action run) => delayed.Add((engine.Time.FrameCount + Math.Max(1, frames), run));

    /// <summary>A one-string answer of another SDK of this device to <see cref="Receiver"/>, as <paramref name="answer"/> delays it.</summary>
    internal void AnswerReceiver(SdkAnswer answer, string method, string text) => Answer(answer, () => Message(Receiver, method, text));

    void SendDue()
    {
        for (int i = 0; i < delayed.Count; i++)
        {
            if (delayed[i].Due > engine.Time.FrameCount) continue;
            Action send = delayed[i].Send;
            delayed.RemoveAt(i--);
            send();
        }
    }

    void Message(string receiver, string method, string text) => bridge.SendMessage(receiver, method, text);

    void CallBack(AndroidProxy? proxy, string method, params object?[] args)
    {
        if (proxy is null) return;
        if (CallbacksOnWorkerThread) Task.Run(() => proxy.Invoke(method, args));
        else proxy.Invoke(method, args);
    }

    sealed class SideObject
    {
        public Dictionary<string, object?> Fields { get; } = new(StringComparer.Ordinal);
    }
}
