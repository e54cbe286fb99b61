using System.Numerics;

namespace Kel;

/// <summary>Asset path builders, Bézier points, text splitting and time stamps for the scripts.</summary>
public static partial class Utils
{
    public static string EFFECT_PATH = "Assets/Resources/Eff/";
    public static string MODEL_PATH = "Assets/Resources/Charactor/prefab/";
    public static string TEXTURE_PATH = "Assets/Resources/Texture/";
    public static string HEROPAINTING_TEXTURE_PATH = "Assets/Resources/Texture/HeroCommonPainting/";
    public static string WAPON_MODEL_PATH = "Assets/Resources/Charactor/prefab/Weapon/";
    public static string PREFAB = ".prefab";
    public static string PNG = ".png";
    public static string JPG = ".jpg";
    public static string ANIM = ".controller";

    public static string GetEffectPath(string name) => EFFECT_PATH + name + PREFAB;

    public static string GetModelPath(string name) => MODEL_PATH + name + PREFAB;

    public static string GetPNGTexturePath(string name) => TEXTURE_PATH + name + PNG;

    public static string GetHeroPaintingTexturePath(string name) => HEROPAINTING_TEXTURE_PATH + name + PNG;

    public static string GetJPGTexturePath(string name) => TEXTURE_PATH + name + JPG;

    public static string GetWeaponModelPath(string name) => WAPON_MODEL_PATH + name + PREFAB;

    public static void Log(string text) => Kiln.Log.Info(text);

    public static void ProtoLog(object? message) { }

    /// <summary>The quadratic Bézier point at t between p0 and p2 with control point p1.</summary>
    public static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        float u = 1 - t;
        return u * u * p0 + 2 * u * t * p1 + t * t * p2;
    }

    /// <summary>n points along the curve, without the start point and ending on the end point.</summary>
    public static Vector3[] GetBeizerList(Vector3 start, Vector3 control, Vector3 end, int n)
    {
        if (n <= 0) return [];
        var points = new Vector3[n];
        for (int i = 1; i <= n; i++)
            points[i - 1] = CalculateCubicBezierPoint(i / (float)n, start, control, end);
        return points;
    }

    /// <summary>The pieces of text between separators; empty pieces are kept.</summary>
    public static List<string> ConvertStringListFromSymbol(string text, string separator)
    {
        var pieces = new List<string>();
        if (string.IsNullOrEmpty(text)) return pieces;
        if (string.IsNullOrEmpty(separator))
        {
            pieces.Add(text);
            return pieces;
        }
        int from = 0;
        int at;
        while ((at = text.IndexOf(separator, from, StringComparison.Ordinal)) >= 0)
        {
            pieces.Add(text[from..at]);
            from = at + separator.Length;
        }
        pieces.Add(text[from..]);
        return pieces;
    }

    /// <summary>Returns the host unchanged; the desktop has no address-format text, so the address is never IPv6.</summary>
    public static string GetIPHost(string host, string port, out bool isIPV6)
    {
        isIPV6 = false;
        Kiln.Log.Info("strIPFormat===");
        Kiln.Log.Info("isIPV6===" + isIPV6);
        return host;
    }

    /// <summary>
    /// Whole seconds from 1970-01-01 00:00 UTC (taken in the device's time zone) to <paramref name="time"/>.
    /// 64-bit, so that times after January 2038 do not wrap.
    /// </summary>
    public static long DateTimeToStamp(DateTime time)
    {
        DateTime epoch = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, TimeZoneInfo.Local);
        return (long)(DateTime.SpecifyKind(time, DateTimeKind.Unspecified) - DateTime.SpecifyKind(epoch, DateTimeKind.Unspecified)).TotalSeconds;
    }
}
