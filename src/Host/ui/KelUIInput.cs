using System.Text;
using Widgets;

namespace Kel;

/// <summary>
/// An input field with a second limit besides the character count: a display width in which Latin
/// letters count 1, Chinese characters 2 and emoji 3, so that names and chat lines fit the space the
/// screens give them whatever script they are typed in.
/// </summary>
public class KelUIInput : InputField
{
    /// <summary>The largest display width the value may have; 0 or less switches the limit off.</summary>
    public int byteLimit = 100;

    /// <summary>The display width of a text: (its UTF-8 bytes + its UTF-16 units) / 2 over the whole text.</summary>
    public static int GetStringByteLength(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        // A lone surrogate half is counted by the encoder as the three-byte replacement character.
        return (Encoding.UTF8.GetByteCount(text) + text.Length) / 2;
    }

    /// <summary>Filters a whole value, then cuts it to the character limit and to the display width; the field runs it whenever its value is set.</summary>
    public override string Validate(string val)
    {
        if (string.IsNullOrEmpty(val)) return "";
        var sb = new StringBuilder(val.Length);
        foreach (char ch in val)
        {
            char c = Filter(sb, ch);
            if (c != 0) sb.Append(c);
        }
        if (characterLimit > 0 && sb.Length > characterLimit) sb.Length = characterLimit;
        if (byteLimit > 0) sb.Length = CutToWidth(sb.ToString(), byteLimit).Length;
        DropSplitPair(sb, 0);
        return sb.ToString();
    }

    /// <summary>Types text at the caret, replacing the selection, within both limits; the caret ends after the typed part.</summary>
    public override void Insert(string text)
    {
        string left = GetLeftText();
        string right = GetRightText();
        bool replacedSelection = hasSelection;
        int rightWidth = GetStringByteLength(right);
        var sb = new StringBuilder(left, left.Length + text.Length + right.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\b')
            {
                // The first backspace only takes the selection, which is already gone.
                if (i == 0 && replacedSelection) continue;
                RemoveLastCharacter(sb);
                continue;
            }
            if (characterLimit > 0 && sb.Length + right.Length >= characterLimit) break;
            if (byteLimit > 0 && rightWidth + WidthWith(sb, ch) > byteLimit) break;
            char c = Filter(sb, ch);
            if (c != 0) sb.Append(c);
        }
        DropSplitPair(sb, left.Length);
        int caret = sb.Length;
        foreach (char ch in right)
        {
            char c = Filter(sb, ch);
            if (c != 0) sb.Append(c);
        }
        string v = sb.ToString();
        mCaret = mSelectionStart = caret;
        mValue = v;
        UpdateLabel();
        // Every insertion notifies, also one whose every character the limits refused.
        ExecuteOnChange();
    }

    static int WidthWith(StringBuilder sb, char ch)
    {
        sb.Append(ch);
        int width = GetStringByteLength(sb.ToString());
        sb.Length--;
        return width;
    }

    // The longest prefix (in UTF-16 units) within the width; widths grow with the prefix, so halving finds it.
    static string CutToWidth(string text, int limit)
    {
        if (GetStringByteLength(text[..1]) > limit) return "";
        if (GetStringByteLength(text) <= limit) return text;
        int lo = 1, hi = text.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (GetStringByteLength(text[..mid]) <= limit) lo = mid;
            else hi = mid - 1;
        }
        return text[..lo];
    }
}
