/*
 * Finds known emoji sequences in the assigned text, puts an em-quad in place of each and keeps a
 * record of the quad's index and the raw sequence. The next OnFill passes these records to
 * DrawEmoji, which borrows sprites from the wrapper and places them at the printed quads. The
 * wrapper must be set before the text, since without it nothing matches and the text stays as
 * typed.
 */
using System.Numerics;
using System.Text;
using Kel;
using Kiln;
using Widgets;

/// <summary>
/// A label that shows each emoji the scripts know as one em-quad with a pooled emoji sprite laid
/// over it; the sprites are rebuilt at the first geometry rebuild after the text changed.
/// </summary>
public class UIEmojiLabel : Label
{
    public static char emSpace = '\u2001';

    protected readonly List<SceneObject> mEmojiList = [];
    public UIEmojiWrapper? wrapper;
    /// <summary>
    /// The text as last assigned, kept because base.text no longer holds the sequences; ReloadText
    /// matches it again, for example once a wrapper is set.
    /// </summary>
    string? oldText;
    public bool reDraw = true;
    List<PosStringTuple> m_emojiReplacements = [];

    // Players type these texts: their markup stays text (no colours or links from another player).
    public UIEmojiLabel() => supportEncoding = false;

    /// <summary>The sprites shown now, in text order.</summary>
    public IReadOnlyList<SceneObject> Emoji => mEmojiList;

    public IReadOnlyList<PosStringTuple> Replacements => m_emojiReplacements;

    /// <summary>The displayed text (emoji as em-quads); setting it replaces the known emoji.</summary>
    public override string text
    {
        get => base.text;
        set
        {
            oldText = value;
            m_emojiReplacements = SetUITextThatHasEmoji(value);
            reDraw = true;
            MarkAsChanged();
        }
    }

    public void SetText(string? input) => text = (input ?? "").Replace("\n", "");

    public void ReloadText() => SetText(oldText);

    public virtual List<PosStringTuple> SetUITextThatHasEmoji(string? input)
    {
        input ??= "";
        var records = new List<PosStringTuple>();
        var output = new StringBuilder(input.Length);
        int i = 0;
        while (i < input.Length)
        {
            int matched = 0;
            // Longest run of UTF-16 units first, so a four-unit sequence is not split into shorter
            // matches. A run past the end becomes "", which GetEmoji answers with null.
            foreach (int n in (ReadOnlySpan<int>)[4, 2, 1])
            {
                string seq = i + n <= input.Length ? input.Substring(i, n) : "";
                if (wrapper is not null && wrapper.GetEmoji(seq) is not null)
                {
                    matched = n;
                    // The index is read before the quad is appended: "ab" and a two-unit emoji
                    // give pos 2, and the text after it continues at 3.
                    records.Add(new PosStringTuple(output.Length, seq));
                    output.Append(emSpace);
                    break;
                }
            }
            if (matched == 0)
            {
                output.Append(input[i]);
                i++;
            }
            else i += matched;
        }
        base.text = output.ToString();
        return records;
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols)
    {
        base.OnFill(verts, uvs, cols);
        if (reDraw) DrawEmoji(m_emojiReplacements);
        reDraw = false;
    }

    public virtual void DrawEmoji(List<PosStringTuple> records)
    {
        // Old sprites go back first so that the pops below can reuse them.
        wrapper?.PushEmoji(mEmojiList);
        mEmojiList.Clear();
        if (wrapper is null) return;
        foreach (PosStringTuple r in records)
        {
            SceneObject? obj = wrapper.PopEmoji();
            if (obj is null) continue;
            Vector2? mid = LuaDefine.CharacterMidpoint(this, r.pos);
            if (mid is { } m) Place(obj, r, m, fontSize + wrapper.emojiFontSizeOffest);
            // Listed even without a midpoint, so the next draw still returns it to the pool.
            mEmojiList.Add(obj);
        }
    }

    protected void Place(SceneObject obj, PosStringTuple r, Vector2 at, int size)
    {
        if (obj.GetComponent<Sprite>() is { } sprite)
        {
            string? name = wrapper?.GetEmoji(r.emoji);
            if (!string.IsNullOrEmpty(name))
            {
                obj.Name = name;
                sprite.spriteName = name;
            }
            sprite.width = size;
            sprite.height = size;
            sprite.depth = depth + 1;
        }
        obj.SetActive(false);
        obj.Transform.SetParent(Transform, true);
        obj.SetActive(true);
        // Set after the parenting, because local values are relative to this label.
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalPosition = new Vector3(at, 0);
    }
}
