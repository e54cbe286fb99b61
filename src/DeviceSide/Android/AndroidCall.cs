using System.Globalization;
using System.Text;
using Kiln;

namespace DeviceSide;

/// <summary>
/// One call the host made on the Android side, as the journal keeps it: the class (or the object's
/// class), the member, and the arguments with their bridge types (an int is not a text).
/// </summary>
public sealed record AndroidCall(string ClassName, string Member, IReadOnlyList<object?> Args, AndroidCallKind Kind)
{
    /// <summary>"Member(arg, ...)" with texts quoted, ints bare, booleans as true/false and objects by class.</summary>
    public override string ToString()
    {
        var text = new StringBuilder(Member).Append('(');
        for (int i = 0; i < Args.Count; i++)
        {
            if (i > 0) text.Append(", ");
            text.Append(Show(Args[i]));
        }
        return text.Append(')').ToString();
    }

    static string Show(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        int i => i.ToString(CultureInfo.InvariantCulture),
        float f => f.ToString(CultureInfo.InvariantCulture) + "f",
        AndroidObject o => o.ClassName,
        AndroidProxy p => p.InterfaceName,
        _ => value.GetType().Name,
    };
}

/// <summary>What kind of member a journal entry is.</summary>
public enum AndroidCallKind
{
    Instance,
    Static,
    StaticField,
    New,
    SetField,
}
