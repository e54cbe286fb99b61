using System.Security.Cryptography;
using System.Text;
using Kel;
using Kiln;

/// <summary>
/// Values shared between the host and the scripts: layers, camps, volumes, server endpoints, the
/// login and token state the scripts keep, the age switches, the attribution kit's ids, a server
/// clock, the numeric channel id and a SHA-1 helper. Every field is the scripts' to read and write;
/// endpoints, ids and keys come from the host settings (<see cref="ApplySettings"/>).
/// </summary>
public static partial class CommonParam
{
    public static bool RunOnWindow;
    public static string ResourceTheater = "";
    public static string UIRootName = "";
    public static bool UseUpdate;
    public static bool NeedLog;
    public static bool LogOnScreen;
    public static bool LogOnConsole;
    public static bool UseSDK;
    public static string ClientVer = "";
    public static int SelfCamp;
    public static int EnemyCamp;
    public static int PlayerLayer;
    public static int MonsterLayer;
    public static int OutlineLayer;
    public static int ObstructLayer;
    public static int GroundLayer;
    public static int EffectLayer;
    public static int AbsorptionLayer;
    public static int CharacterLayer;
    public static int UILayer;
    public static int UI_3D;
    public static float DefaultVolume;
    public static float MusicVolume;
    public static long mServerTime;
    public static long mServerTimeOff;
    public static int region;
    public static string SDKAppid = "";
    public static string SDKAppkey = "";
    public static string RangersAppLogAppid = "";
    public static string RangersAppLogChannel = "";
    public static string OnitorAppid = "";
    public static string OnitorAppName = "";
    public static string OnitorAppChannel = "";
    public static string GdtAppSecretKey = "";
    public static int GdtChannel;
    public static string GdtUserActionSetId = "";
    public static string TrackingIoAppKey = "";
    public static int DedicatedServer;
    public static int MixtureServer;
    public static ENetworkState networkState;
    public const int ID_PROTOBUF_MSG = 250;
    public static int[] LinkTime = [];
    public static int[] Game_Ping_Q = [];
    public static string mailServerAddress = "";
    public static int mailServerPort;
    public static uint userID;
    public static string? account;
    public static string? token;
    public static uint serverID;
    public static string? uid_sdk;
    public static string? token_sdk;
    public static uint timeMc;
    public static bool FIRST_ENTER;
    public static string loginAddress = "";
    public static string giftPackageAddress = "";
    public static string logAddr = "";
    public static int channel;
    public static bool isAndroid;
    public static string gateAddress = "";
    public static int gatePort;
    public static string serverdotaddr = "";
    public static string gusetaddr = "";
    public static string dotaddr = "";
    public static string battleRepaddr = "";
    public static uint sendConnectionAttemptCount;
    public static uint timeBetweenSendConnectionAttemptsMS;
    public static string secret_key = "";
    public static string toKenStr = "";
    public static bool isToKenEnterGame;
    public static int MAXTIME;
    public static float fTokenActivityTime;
    public static bool passAge;
    public const int AGE_RESTRICTION = 18;
    public static bool USE_REAL_NAME_CHECK;

    static CommonParam() => ResetToStart();

    /// <summary>
    /// Gives every field its value at start; the settings fields become empty until
    /// <see cref="ApplySettings"/> fills them. Tests use it to start from a clean table.
    /// </summary>
    internal static void ResetToStart()
    {
        RunOnWindow = false;
        ResourceTheater = "anddefault";
        UIRootName = "UI Root";
        UseUpdate = true;
        NeedLog = true;
        LogOnScreen = false;
        LogOnConsole = false;
        UseSDK = false;
        ClientVer = "0.1";
        SelfCamp = 1000;
        EnemyCamp = 2000;
        PlayerLayer = 8;
        MonsterLayer = 9;
        OutlineLayer = 30;
        ObstructLayer = 11;
        GroundLayer = 12;
        EffectLayer = 13;
        AbsorptionLayer = 14;
        CharacterLayer = 15;
        UILayer = 20;
        UI_3D = 30;
        DefaultVolume = 1.0f;
        MusicVolume = 0.4f;
        mServerTime = 0;
        mServerTimeOff = 0;
        region = Engine.HasCurrent ? (int)Application.SystemLanguage : 0;
        GdtChannel = 2;
        DedicatedServer = 0;
        MixtureServer = 1;
        networkState = ENetworkState.NONE;
        LinkTime = [0, 10, 25];
        Game_Ping_Q = [0, 50, 100, 200];
        mailServerPort = 9998;
        userID = 1;
        account = null;
        token = null;
        serverID = 0;
        uid_sdk = null;
        token_sdk = null;
        timeMc = 0;
        FIRST_ENTER = false;
        channel = 10;
        isAndroid = true;
        gatePort = 8600;
        dotaddr = "/client/dot";
        battleRepaddr = "/client/battle";
        sendConnectionAttemptCount = 12;
        timeBetweenSendConnectionAttemptsMS = 800;
        toKenStr = "";
        isToKenEnterGame = false;
        MAXTIME = 30;
        fTokenActivityTime = 20.0f;
        passAge = true;
        USE_REAL_NAME_CHECK = true;
        ClearSettingFields();
    }

    /// <summary>True when running on Android (the desktop player runs as Android).</summary>
    public static bool IsAndroid() => Application.Platform == RuntimePlatform.Android;

    /// <summary>True when running on Android.</summary>
    public static bool AndroidPlatform() => IsAndroid();

    /// <summary>Whether the player passed the age check (the SDK hub sets <see cref="passAge"/>).</summary>
    public static bool IsPassAge() => passAge;

    /// <summary>Whether this is the player's first entry.</summary>
    public static bool IsFirstEnter() => FIRST_ENTER;

    /// <summary>The numeric channel id of the current channel name, compared exactly; 1234 for a name not listed.</summary>
    public static int GetChannelId() => LuaDefine.GetCurChanel() switch
    {
        "IOS" => 20002,
        "IOS_Dev" => 20001,
        "Salvik" or "Salvik1209" or "Wetest" or "Juliang" or "Taptap" or "Gdt" or "Weixin" or "Kuaishou" => 10001,
        "JiuGame" => 30001,
        "Tencent" => 30003,
        "Belcor_yh" or "Belcor_gf" => 40001,
        "Pomari" => 40002,
        "QuickSDK" => 300000 + CommonParamLinks.AggregatorChannelType(),
        _ => 1234,
    };

    /// <summary>Starts the attribution kit with the ids of this table.</summary>
    public static void InitCpSDK(bool idOpen) => CommonParamLinks.InitAttributionKit(idOpen);

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC, truncated.</summary>
    // Read from the UTC clock: local time minus the zone's offset is an hour off around daylight-saving changes.
    public static uint GetLongTime() => (uint)DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>SHA-1 of the text's UTF-8 bytes as 40 lower-case hexadecimal digits; a missing text hashes as empty.</summary>
    public static string SHA1_Hash(string? text) =>
        Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text ?? "")));

    /// <summary>Sets the server clock: from now on <see cref="NowServerTime"/> advances from <paramref name="seconds"/> with the device's monotonic time.</summary>
    public static void SetServerTime(ulong seconds)
    {
        mServerTime = (long)seconds;
        mServerTimeOff = (long)seconds - SecondsSinceStartup();
    }

    /// <summary>The server clock: whole seconds since start-up plus the offset that <see cref="SetServerTime"/> took.</summary>
    public static long NowServerTime() => SecondsSinceStartup() + mServerTimeOff;

    static long SecondsSinceStartup() => (long)Math.Floor(Engine.Current.Time.RealtimeSinceStartup);
}
