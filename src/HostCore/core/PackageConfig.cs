/// <summary>
/// Names of the distribution channels, build types, promotion ids and platform folders, and the
/// application identifier of each channel. The channel names are the values the channel record
/// carries and <see cref="HelpersBridge.Chanel"/> holds.
/// </summary>
public static class PackageConfig
{
    /// <summary>The distribution channels.</summary>
    public static class Chanel
    {
        public const string DUNMAR = "Salvik";
        public const string Dev = "Developing";
        public const string TAPTAP = "Taptap";
        public const string WETEST = "Wetest";
        public const string Juliang = "Juliang";
        public const string WEIXIN = "Weixin";
        public const string Banhao = "Banhao";
        public const string DevB = "DevelopingB";
        public const string Majia = "Majia";
        public const string DUNMAR1209 = "Salvik1209";
        public const string IOS = "IOS";
        public const string IOS_Dev = "IOS_Dev";
        public const string QuickSDK = "QuickSDK";
        public const string JiuGame = "JiuGame";
        public const string Pingce = "Pingce";
        public const string Pomari = "Pomari";
        public const string Tencent = "Tencent";
        public const string Belcor_yh = "Belcor_yh";
        public const string Belcor_gf = "Belcor_gf";
    }

    /// <summary>The kinds of build the package tooling makes.</summary>
    public static class BuildType
    {
        public const string RES = "Res";
        public const string APK = "Apk";
        public const string FASTAPK = "FastApk";
        public const string XCODE = "Xcode";
    }

    /// <summary>Promotion ids of the package tooling (the host takes its own from the SDK hub).</summary>
    public static class CPSID
    {
        public const string SAVLIK = "1001";
        public const string TAPTAP = "1002";
        public const string JULIANG = "1003";
        public const string NONE = "0";
    }

    /// <summary>Platform folder names under the streaming folder and on the update server.</summary>
    public static class PLATFORM
    {
        public const string ANDROID = "Android";
        public const string IOS = "IOS";
    }

    /// <summary>Application identifier per channel name, in the tooling's order.</summary>
    public static readonly Dictionary<string, string> AppIdentifierDic = new()
    {
        { Chanel.DUNMAR, "com.morvel.rondel" },
        { Chanel.DUNMAR1209, "com.morvel.rondel" },
        { Chanel.Juliang, "com.morvel.rondel" },
        { Chanel.TAPTAP, "com.morvel.rondel" },
        { Chanel.Dev, "com.morvel.rondeldev" },
        { Chanel.WETEST, "com.dunmar.game.zam" },
        { Chanel.WEIXIN, "com.dunmar.game.zam" },
        { Chanel.Banhao, "com.dunmar.game.zam" },
        { Chanel.DevB, "com.morvel.rondelb" },
        { Chanel.Majia, "com.morvel.lusk" },
        { Chanel.IOS, "com.morvel.rondel" },
        { Chanel.IOS_Dev, "com.morvel.rondel" },
        { Chanel.QuickSDK, "com.morvel.game.quick" },
        { Chanel.JiuGame, "com.morvel.rondel.aligames" },
        { Chanel.Pingce, "com.morvel.rondelpc" },
        { Chanel.Pomari, "com.kowla.pirn" },
        { Chanel.Tencent, "com.tencent.tmgp.zamrondel" },
        { Chanel.Belcor_gf, "com.tarnvel.pirn.medogf" },
        { Chanel.Belcor_yh, "com.tarnvel.pirn.medoyh" },
    };
}
