using System.Text;
using Kiln;

namespace Widgets;

/// <summary>The stock character filters of an input field.</summary>
public enum Validation
{
    None,
    /// <summary>Digits, with a minus sign only in front.</summary>
    Integer,
    /// <summary>Digits, one decimal point, a minus sign only in front.</summary>
    Float,
    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric,
    /// <summary>Lower-case ASCII letters, digits and underscores; capitals are lowered.</summary>
    Username,
    /// <summary>Letters, single spaces and apostrophes; each word starts with a capital.</summary>
    Name,
    /// <summary>Anything that may stand in a file name.</summary>
    Filename,
}

/// <summary>How the text is shown.</summary>
public enum InputType
{
    Standard,
    /// <summary>Every character shows as an asterisk.</summary>
    Password,
}

/// <summary>What the return key does.</summary>
public enum OnReturnKey
{
    /// <summary>Submits a single-line field, breaks the line in a multi-line one.</summary>
    Default,
    Submit,
    NewLine,
}

/// <summary>Filters one character about to be added after <paramref name="text"/> at <paramref name="charIndex"/>: the character to add, or 0 to drop it.</summary>
public delegate char OnValidate(string text, int charIndex, char addedChar);

/// <summary>
/// An editable text shown through a label: a caret and a selection, a character limit, a filter
/// per character (a stock mode or the scripts' own), and keyboard entry while it is selected, read
/// from the engine's typed text (backspace arriving as character 8) and its arrow, home, end,
/// delete, return and escape keys. Raises <see cref="onChange"/> after every change of the value.
/// </summary>
public partial class InputField : Behaviour, ISelectHandler
{
    sealed class State
    {
        public InputField? current;
        public InputField? selection;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, State> states = [];

    static State S => states.GetValue(Engine.Current, static _ => new State());

    /// <summary>The field whose change or submit callbacks are running; null outside them.</summary>
    public static InputField? current => S.current;

    /// <summary>The field that takes the keyboard; null when none.</summary>
    public static InputField? selection => S.selection;

    /// <summary>The label that shows the text.</summary>
    public Label? label;

    /// <summary>Shown while the value is empty and the field is not selected.</summary>
    public string defaultText = "";

    /// <summary>Most characters (UTF-16 units) the value may hold; 0 for no limit.</summary>
    public int characterLimit;

    public Validation validation = Validation.None;

    /// <summary>The scripts' own filter; when set it replaces <see cref="validation"/>.</summary>
    public OnValidate? onValidate;

    public InputType inputType = InputType.Standard;

    public OnReturnKey onReturnKey = OnReturnKey.Default;

    /// <summary>Whether the field takes line breaks.</summary>
    public bool multiLine;

    /// <summary>Raised after the value changed.</summary>
    public readonly List<Action> onChange = [];

    /// <summary>Raised when return submits the value.</summary>
    public readonly List<Action> onSubmit = [];

    protected string mValue = "";
    protected int mCaret;
    protected int mSelectionStart;
    bool mSelected;
    bool mStarted;

    /// <summary>The text; setting it filters it, puts the caret at its end and notifies when it changed.</summary>
    public string value
    {
        get => mValue;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value through the whole-value filter; notifies only when asked and when it changed.</summary>
    public void Set(string? text, bool notify = true)
    {
        string v = Validate(text ?? "");
        if (v == mValue)
        {
            UpdateLabel();
            return;
        }
        mValue = v;
        mCaret = mSelectionStart = v.Length;
        UpdateLabel();
        if (notify) ExecuteOnChange();
    }

    /// <summary>Where the caret stands, 0..value length.</summary>
    public int cursorPosition
    {
        get => mCaret;
        set
        {
            mCaret = Math.Clamp(value, 0, mValue.Length);
            mSelectionStart = mCaret;
            UpdateLabel();
        }
    }

    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    public int selectionStart
    {
        get => mSelectionStart;
        set
        {
            mSelectionStart = Math.Clamp(value, 0, mValue.Length);
            UpdateLabel();
        }
    }

    /// <summary>Where the selection ends (the caret end).</summary>
    public int selectionEnd
    {
        get => mCaret;
        set
        {
            mCaret = Math.Clamp(value, 0, mValue.Length);
            UpdateLabel();
        }
    }

    public bool hasSelection => mCaret != mSelectionStart;

    /// <summary>The selected text; empty when nothing is selected.</summary>
    public string selectedText => hasSelection ? mValue[Math.Min(mCaret, mSelectionStart)..Math.Max(mCaret, mSelectionStart)] : "";

    /// <summary>Whether the field takes the keyboard.</summary>
    public bool isSelected
    {
        get => mSelected;
        set
        {
            if (mSelected == value) return;
            mSelected = value;
            if (value)
            {
                if (S.selection is { } other && !ReferenceEquals(other, this)) other.isSelected = false;
                S.selection = this;
                mCaret = mValue.Length;
                mSelectionStart = 0;
            }
            else if (ReferenceEquals(S.selection, this)) S.selection = null;
            UpdateLabel();
        }
    }

    /// <summary>The event system's selection notification.</summary>
    public void OnSelect(bool selected) => isSelected = selected;

    // ---- editing ---------------------------------------------------------------------------------

    /// <summary>
    /// Types <paramref name="text"/> at the caret, replacing the selection: character 8 erases
    /// backwards, every other character passes the limit and the filter. The caret ends after the
    /// typed part, the part right of it is filtered again, then the label and the change callbacks follow.
    /// </summary>
    public virtual void Insert(string text)
    {
        string left = GetLeftText();
        string right = GetRightText();
        bool replacedSelection = hasSelection;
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
            char c = Filter(sb, ch);
            if (c == 0) continue;
            sb.Append(c);
        }
        DropSplitPair(sb, left.Length);
        int caret = sb.Length;
        for (int i = 0; i < right.Length; i++)
        {
            if (characterLimit > 0 && sb.Length >= characterLimit) break;
            char c = Filter(sb, right[i]);
            if (c != 0) sb.Append(c);
        }
        DropSplitPair(sb, caret);
        string v = sb.ToString();
        mCaret = mSelectionStart = Math.Min(caret, v.Length);
        bool changed = v != mValue;
        mValue = v;
        UpdateLabel();
        if (changed) ExecuteOnChange();
    }

    /// <summary>Passes one character through the filter (the scripts' own, else the stock mode), given the text accepted so far: the character to add, or 0.</summary>
    protected char Filter(StringBuilder sb, char ch)
    {
        if (ch < ' ' && !(ch == '\n' && multiLine)) return (char)0;
        if (onValidate is { } v) return v(sb.ToString(), sb.Length, ch);
        return validation == Validation.None ? ch : Validate(sb.ToString(), sb.Length, ch);
    }

    /// <summary>Erases the last character of a text being built, both halves of a surrogate pair at once.</summary>
    protected static void RemoveLastCharacter(StringBuilder sb)
    {
        if (sb.Length == 0) return;
        int cut = sb.Length >= 2 && char.IsLowSurrogate(sb[^1]) && char.IsHighSurrogate(sb[^2]) ? 2 : 1;
        sb.Length -= cut;
    }

    /// <summary>The text left of the selection (or the caret).</summary>
    protected string GetLeftText() => mValue[..Math.Min(mCaret, mSelectionStart)];

    /// <summary>The text right of the selection (or the caret).</summary>
    protected string GetRightText() => mValue[Math.Max(mCaret, mSelectionStart)..];

    /// <summary>
    /// The whole-value filter, run whenever the value is set: every character passes the filter,
    /// then the text is cut to the character limit (never between the halves of a surrogate pair).
    /// </summary>
    public virtual string Validate(string val)
    {
        if (string.IsNullOrEmpty(val)) return "";
        var sb = new StringBuilder(val.Length);
        foreach (char ch in val)
        {
            char c = Filter(sb, ch);
            if (c != 0) sb.Append(c);
        }
        if (characterLimit > 0 && sb.Length > characterLimit)
        {
            sb.Length = characterLimit;
            DropSplitPair(sb, 0);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Limits are tested one UTF-16 unit at a time, so a cut can fall between the halves of a surrogate
    /// pair (an emoji); the first half left at the end of the text, past <paramref name="from"/>, is
    /// dropped, since no encoder keeps a lone half. Subclasses that must keep it override this.
    /// </summary>
    protected virtual void DropSplitPair(StringBuilder text, int from)
    {
        if (text.Length > from && char.IsHighSurrogate(text[^1])) text.Length--;
    }

    /// <summary>The stock filter of one character added at <paramref name="pos"/> after <paramref name="text"/>.</summary>
    protected virtual char Validate(string text, int pos, char ch)
    {
        switch (validation)
        {
            case Validation.Integer:
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-' && pos == 0 && IndexOf(text, '-') < 0) return ch;
                return (char)0;
            case Validation.Float:
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-' && pos == 0 && IndexOf(text, '-') < 0) return ch;
                if (ch == '.' && IndexOf(text, '.') < 0) return ch;
                return (char)0;
            case Validation.Alphanumeric:
                return ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' ? ch : (char)0;
            case Validation.Username:
                if (ch is >= 'A' and <= 'Z') return (char)(ch - 'A' + 'a');
                return ch is >= 'a' and <= 'z' or >= '0' and <= '9' or '_' ? ch : (char)0;
            case Validation.Name:
            {
                char last = pos > 0 ? text[pos - 1] : ' ';
                if (char.IsLetter(ch)) return last == ' ' ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                if (ch == ' ' && pos > 0 && last != ' ' && last != '\'') return ch;
                if (ch == '\'' && char.IsLetter(last) && IndexOf(text, '\'') < 0) return ch;
                return (char)0;
            }
            case Validation.Filename:
                return Array.IndexOf(Path.GetInvalidFileNameChars(), ch) >= 0 || ch is '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' ? (char)0 : ch;
            default:
                return ch;
        }
    }

    static int IndexOf(string text, char ch) => text.IndexOf(ch);

    /// <summary>Erases the selection, or the character before the caret.</summary>
    protected void DoBackspace() => Insert("\b");

    /// <summary>Erases the selection, or the character after the caret.</summary>
    protected void DoDelete()
    {
        if (!hasSelection)
        {
            if (mCaret >= mValue.Length) return;
            int n = mCaret + 1 < mValue.Length && char.IsHighSurrogate(mValue[mCaret]) && char.IsLowSurrogate(mValue[mCaret + 1]) ? 2 : 1;
            mSelectionStart = mCaret + n;
        }
        Insert("");
    }

    /// <summary>Shows the value (or the default text) on the label.</summary>
    protected virtual void UpdateLabel()
    {
        if (label is null || EngineObject.IsNull(label)) return;
        if (mValue.Length == 0 && !mSelected) label.text = defaultText;
        else label.text = inputType == InputType.Password ? new string('*', mValue.Length) : mValue;
        PlaceCaret();
    }

    /// <summary>Runs the change callbacks with <see cref="current"/> set to this field.</summary>
    protected void ExecuteOnChange()
    {
        if (onChange.Count == 0) return;
        RunAsCurrent(onChange);
    }

    /// <summary>Submits the value: the submit callbacks run with <see cref="current"/> set.</summary>
    public void Submit() => RunAsCurrent(onSubmit);

    // A callback may add or remove callbacks, so the list is copied before it runs.
    void RunAsCurrent(List<Action> callbacks)
    {
        State s = S;
        InputField? before = s.current;
        s.current = this;
        try
        {
            foreach (Action a in callbacks.ToArray()) a();
        }
        finally { s.current = before; }
    }

    // ---- keyboard --------------------------------------------------------------------------------

    protected override void Start()
    {
        mStarted = true;
        if (label is not null && string.IsNullOrEmpty(defaultText)) defaultText = label.text;
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        if (mStarted) isSelected = false;
    }

    protected override void Update()
    {
        BlinkCaret();
        if (!mSelected) return;
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        bool control = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (Input.GetKeyDown(KeyCode.LeftArrow)) MoveCaret(-1, shift);
        if (Input.GetKeyDown(KeyCode.RightArrow)) MoveCaret(1, shift);
        if (Input.GetKeyDown(KeyCode.Home)) MoveCaretTo(0, shift);
        if (Input.GetKeyDown(KeyCode.End)) MoveCaretTo(mValue.Length, shift);
        if (Input.GetKeyDown(KeyCode.Delete)) DoDelete();
        if (control && Input.GetKeyDown(KeyCode.A))
        {
            mSelectionStart = 0;
            mCaret = mValue.Length;
            UpdateLabel();
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            isSelected = false;
            return;
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) Return();
        string typed = Input.InputString;
        if (typed.Length == 0 || control) return;
        int start = 0;
        for (int i = 0; i < typed.Length; i++)
        {
            if (typed[i] is not ('\n' or '\r')) continue;
            if (i > start) Insert(typed[start..i]);
            start = i + 1;
            Return();
        }
        if (start < typed.Length) Insert(start == 0 ? typed : typed[start..]);
    }

    void Return()
    {
        bool newLine = onReturnKey == OnReturnKey.NewLine || (onReturnKey == OnReturnKey.Default && multiLine);
        if (newLine) Insert("\n");
        else Submit();
    }

    void MoveCaret(int by, bool extend) => MoveCaretTo(mCaret + by, extend);

    void MoveCaretTo(int to, bool extend)
    {
        mCaret = Math.Clamp(to, 0, mValue.Length);
        if (!extend) mSelectionStart = mCaret;
        UpdateLabel();
    }
}
