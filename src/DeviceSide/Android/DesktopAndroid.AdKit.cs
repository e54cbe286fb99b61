/*
 * Describes the attribution kit as data instead of behaviour: ConfigFields gives each
 * configuration class its field names and types, and AdKitMethods gives each kit method its
 * parameter list with a handler that does nothing. Both tables are static, so all DesktopAndroid
 * instances share them, and their names match by exact case.
 */
namespace DeviceSide;

public sealed partial class DesktopAndroid
{
    public const string AdKitClass = "com.morvel.sdk.zamadkit.ZamAdKit";

    // The attribution kit's configuration classes and their fields; it reports nothing back.
    static readonly Dictionary<string, Dictionary<string, Type>> ConfigFields = new(StringComparer.Ordinal)
    {
        ["com.morvel.sdk.zamadkit.entity.AdKitConfig"] = new() { ["appid"] = typeof(string) },
        ["com.morvel.sdk.zamadkit.kit.bytedance.entity.RangersAppLogConfig"] = new() { ["appid"] = typeof(string), ["channel"] = typeof(string) },
        ["com.morvel.sdk.zamadkit.kit.kwai.entity.MonitorConfig"] =
            new() { ["appid"] = typeof(string), ["appName"] = typeof(string), ["channel"] = typeof(string) },
        ["com.morvel.sdk.zamadkit.kit.tencent.entity.GDTConfig"] = new()
        {
            ["userActionSetId"] = typeof(string), ["appSecretKey"] = typeof(string), ["channel"] = typeof(int), ["channelId"] = typeof(string),
        },
        ["com.morvel.sdk.zamadkit.kit.reyun.entity.TrackingIOConfig"] = new() { ["appKey"] = typeof(string), ["channelId"] = typeof(string) },
    };

    /// <summary>
    /// Each letter stands for one parameter, in order, so init and onPay both take eight. A changed
    /// parameter on the host's side needs the same change in the string here.
    /// </summary>
    static readonly Dictionary<string, Signature[]> AdKitMethods = new(StringComparer.Ordinal)
    {
        ["init"] = [Signature.Void("ASSOOOOO", _ => { })],
        ["onLogin"] = [Signature.Void("S", _ => { })],
        ["onRegister"] = [Signature.Void("SS", _ => { })],
        ["onPay"] = [Signature.Void("SSSSISSI", _ => { })],
        ["onCreateRole"] = [Signature.Void("S", _ => { })],
        ["onLevelUp"] = [Signature.Void("I", _ => { })],
        ["onVipLevelUp"] = [Signature.Void("I", _ => { })],
        ["reportGameServer"] = [Signature.Void("I", _ => { })],
        ["onPassKeyGameCard"] = [Signature.Void("", _ => { })],
    };
}
