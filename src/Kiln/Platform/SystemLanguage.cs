using System.Globalization;

namespace Kiln;

/// <summary>The device's language as the engine numbers languages; the numbers are stable and never reused.</summary>
public enum SystemLanguage
{
    Unknown = 0,
    English = 1,
    ChineseSimplified = 2,
    ChineseTraditional = 3,
    Japanese = 4,
    Korean = 5,
    French = 6,
    German = 7,
    Spanish = 8,
    Portuguese = 9,
    Russian = 10,
    Italian = 11,
    Thai = 12,
    Vietnamese = 13,
    Indonesian = 14,
}

/// <summary>Maps a .NET culture to the engine's language number.</summary>
public static class SystemLanguages
{
    /// <summary>The language of <paramref name="culture"/>; <see cref="SystemLanguage.Unknown"/> for one the engine does not number.</summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        string name = culture.Name;
        return culture.TwoLetterISOLanguageName switch
        {
            "en" => SystemLanguage.English,
            "zh" => name.Contains("Hant", StringComparison.Ordinal) || name.EndsWith("-TW", StringComparison.Ordinal)
                    || name.EndsWith("-HK", StringComparison.Ordinal) || name.EndsWith("-MO", StringComparison.Ordinal)
                ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "it" => SystemLanguage.Italian,
            "th" => SystemLanguage.Thai,
            "vi" => SystemLanguage.Vietnamese,
            "id" => SystemLanguage.Indonesian,
            _ => SystemLanguage.Unknown,
        };
    }
}
