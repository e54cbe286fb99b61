namespace Kel;

/// <summary>
/// The game activity's side of the consent step: it asks the player and answers with one-string
/// messages ("onShowPrivacy", "onLebianNotFinish", "onUASDKInitSucceed", "onOAIDInitSucceed") sent
/// to the object it was given by name; and its read-outs of device ids and meta-data.
/// </summary>
public interface IPrivacyActivity
{
    /// <summary>Asks the player for consent; the answer goes to the object named <paramref name="objectName"/>.</summary>
    void RequestPrivacy(string objectName);

    void ShowPrivacyDialog();

    string getOaid();

    string getAndroidID();

    string getImei();

    string getUuid();

    /// <summary>The meta-data value for <paramref name="key"/> as the activity reads it.</summary>
    string getMetaDataImmi(string key);
}

/// <summary>
/// What the consent step asks of the SDK hub (not built here yet): start the customer-service SDK,
/// set the hub's start flag, whether the channel-aggregation route is on, and the analytics side of
/// an OAID report. The desktop's answers come from <see cref="DesktopPrivacyPlatform"/>.
/// </summary>
public interface IPrivacyPlatform
{
    /// <summary>The game activity, or null where there is none.</summary>
    IPrivacyActivity? Activity { get; }

    void AIHelpInit();

    /// <summary>The hub's start flag: the hub starts the platform SDKs when it wakes only when set.</summary>
    bool LebianFinish { get; set; }

    bool ChannelIsQuick();

    void SetOpenQuickSDK(string channel);

    /// <summary>Adds the aggregator's event handler to the hub's object.</summary>
    void AddQuickHandler(Kiln.SceneObject hub);

    /// <summary>Sends the OAID to the analytics listener when it exists.</summary>
    void ReportOaid(string oaid);
}
