using System.Globalization;

namespace Kel;

/// <summary>One attribute change for a floating label: its phrase and its value, shown as a percentage unless the rate is 1.</summary>
public sealed class ValueWithPhrase(string phrase, int value, int rate = 1)
{
    public string phrase = phrase;
    public int value = value;
    public int rate = rate;

    /// <summary>
    /// "+15" or "-15" at rate 1; otherwise the whole hundreds of value ÷ rate as a percentage
    /// ("+200%" for 250 at rate 100, "+0%" at rate 0). The division comes first, as the game's
    /// tables expect.
    /// </summary>
    public string Value
    {
        get
        {
            if (rate == 1) return value >= 0 ? "+" + value.ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);
            int percent = (rate == 0 ? 0 : value / rate) * 100;
            string p = percent.ToString(CultureInfo.InvariantCulture) + "%";
            return value >= 0 ? "+" + p : p;
        }
    }
}
