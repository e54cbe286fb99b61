using Kiln;
using SDKCall;

namespace Kel;

/// <summary>
/// The one hub between the scripts and the platform's account, payment and service SDKs. On Android
/// (the desktop included) it calls the game activity, on the channel "QuickSDK" the
/// channel-aggregation route, on iOS the iOS facades. Answers come back as one-string messages to
/// this object, delivered on the main thread, and through callback objects; the hub turns both into
/// calls of the scripts' delegates. The first instance to wake is the process-wide singleton and
/// survives scene changes.
/// </summary>
public sealed partial class SDKListener : Behaviour
{
    /// <summary>The game activity's class.</summary>
    public const string ActivityClass = "com.morvel.rondel.MainActivity";

    /// <summary>The singleton; null until the first hub wakes.</summary>
    public static SDKListener? mInstance;

    /// <summary>Set by the consent step: when true, a waking hub starts the SDKs.</summary>
    public static bool LebianFinish;

    /// <summary>The activity's class handle and the activity; set when the SDKs start on Android.</summary>
    public AndroidClass? jc;
    public AndroidObject? jo;

    /// <summary>Whether the device SDK has reported that it is initialised.</summary>
    public bool HaveInitialized;

    /// <summary>The one pending device call, made once the SDK reports its initialisation.</summary>
    public waitedDele? waitedCall;

    public LogingDele? loginCallback;
    public LogingDele? loginBackRecord;
    public LogingDele? AccRegisterCB;
    public LogingDele? UserInfoCall;
    public waitedDele? privacyCall;
    public waitedDele? logoutListener;
    public waitedDele? upgradeCall;
    public waitedWebDele? accountEventCall;
    public PayCallback? BelcorPayBackAction;

    public string lastUID = "";
    public string lastToken = "";
    public int loginType;
    public int isreg;
    public float remainingTimeForGuest = -1;
    public bool haveLogin;

    // What the pending call is, for the warning when a newer one replaces it, and its payment
    // callback, which must hear that its payment will never be made.
    string waitedName = "";
    PayCallback? waitedPay;

    public static SDKListener? Instance => mInstance ? mInstance : null;

    public static SDKListener? GetInstance() => Instance;

    protected override void Awake()
    {
        if (!mInstance)
        {
            mInstance = this;
            DontDestroyOnLoad(SceneObject);
        }
        if (LebianFinish) mInstance!.SalvikSdk();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this)) mInstance = null;
    }

    static bool OnAndroid => Application.Platform == RuntimePlatform.Android;

    static bool OnIOS => Application.Platform == RuntimePlatform.IPhonePlayer;

    static bool AggregatorChannel => LuaDefine.GetCurChanel() == PackageConfig.Chanel.QuickSDK;

    /// <summary>Starts the platform SDKs.</summary>
    public void SalvikSdk()
    {
        if (OnAndroid)
        {
            jc = new AndroidClass(ActivityClass);
            jo = jc.GetStatic<AndroidObject>("mActivity");
            Initialize();
            CommonParam.InitCpSDK(true);
            SdkLinks.Aggregator.Start();
        }
        else if (OnIOS)
        {
            if (HelpersBridge.IsMorvelChannel())
            {
                Orsk.OrskAPI.Init(new Orsk.SDKInitHandle(
                    () => Orsk.OrskAPI.SetLogoutListener(new Orsk.OrskLogoutCallBack(() => logoutListener?.Invoke(), null)),
                    description => Log.Error(description)));
            }
            QQShareController.Instance.Request_IDFA();
            SdkLinks.PushStart();
        }
    }

    /// <summary>Sends "Initialize" and then "RequestPrivacy" to the activity, both with this object's name.</summary>
    public void Initialize()
    {
        if (!ActivityReady("Initialize")) return;
        jo!.Call("Initialize", Name);
        jo.Call("RequestPrivacy", Name);
    }

    /// <summary>Calls an activity method without arguments, once the SDK is initialised.</summary>
    public void JavaCall(string method) => Deferred(method, () =>
    {
        Log.Info("SDK called method:" + method);
        if (ActivityReady(method)) jo!.Call(method);
    });

    /// <summary>Calls an activity method with one argument, once the SDK is initialised.</summary>
    public void JavaCallWithParam(string method, object argument)
    {
        object? value = DeviceValue(argument);
        Deferred(method, () =>
        {
            Log.Info("SDK called method:" + method);
            if (ActivityReady(method)) jo!.Call(method, value);
        });
    }

    /// <summary>Calls an activity method without arguments at once; nothing before the SDKs have started.</summary>
    public void JavaCallForLua(string method)
    {
        if (jo is not null) jo.Call(method);
    }

    /// <summary>Restarts the game through the activity.</summary>
    public void RestartGame()
    {
        if (OnAndroid && jo is not null) jo.Call("Restart");
    }

    // The pending-call rule: at once when the SDK is initialised; otherwise "Initialize" is sent and
    // the call waits as the one pending call, replacing any earlier one.
    void Deferred(string name, Action call, PayCallback? payment = null)
    {
        if (HaveInitialized)
        {
            call();
            return;
        }
        // Before the SDKs started there is no activity to initialise: the call waits for the start's "Initialize".
        if (jo is not null) jo.Call("Initialize", Name);
        else Log.Error($"SDK call {name} before the SDKs started: it waits for their start.");
        if (waitedCall is not null)
        {
            Log.Warning($"SDK pending call {waitedName} is replaced by {name} and will not be made.");
            PayCallback? dropped = waitedPay;
            waitedPay = null;
            dropped?.Invoke("Replaced", "", false, false, 1);
        }
        waitedName = name;
        waitedPay = payment;
        waitedCall = () => call();
    }

    bool ActivityReady(string call)
    {
        if (jo is not null) return true;
        Log.Error($"SDK call {call} before the SDKs started: nothing sent.");
        return false;
    }

    // Scripts pass whole numbers as 64-bit integers; the device's int parameters take 32 bits.
    static object? DeviceValue(object? value) =>
        value is long l && l >= int.MinValue && l <= int.MaxValue ? (int)l : value;
}
