using System.Globalization;

namespace Kel;

/// <summary>
/// A login answer "uid:token:isreg:loginType:remainingTime" taken apart. The last three fields are
/// read from the right, so a token that itself holds ":" stays whole; numbers are read in the
/// invariant culture. <see cref="Masked"/> is the text with the token cut to its first characters,
/// the only form of it that may reach a log.
/// </summary>
internal readonly record struct LoginText(int Fields, bool Valid, string Uid, string Token, bool IsNew, int LoginType, double RemainingTime, string Masked)
{
    public static LoginText Parse(string text)
    {
        string[] parts = text.Split(':');
        if (parts.Length < 2) return new LoginText(parts.Length, false, "", "", false, 0, 0, text);
        if (parts.Length < 5)
            return new LoginText(parts.Length, false, "", "", false, 0, 0, parts[0] + ":" + Mask(string.Join(":", parts[1..])));
        string token = string.Join(":", parts[1..^3]);
        string masked = parts[0] + ":" + Mask(token) + ":" + string.Join(":", parts[^3..]);
        bool valid = int.TryParse(parts[^2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int loginType)
            & double.TryParse(parts[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out double remaining);
        valid &= double.IsFinite(remaining);
        return new LoginText(parts.Length, valid, parts[0], token, parts[^3] == "t", loginType, remaining, masked);
    }

    /// <summary>The first four characters of a secret, when it is long enough to keep them, then "…".</summary>
    public static string Mask(string secret) => secret.Length > 8 ? secret[..4] + "…" : "…";
}
