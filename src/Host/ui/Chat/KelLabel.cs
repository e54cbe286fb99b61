using System.Globalization;
using System.Numerics;
using System.Text;
using Kiln;
using Widgets;

namespace Kel;

/// <summary>
/// A chat label that shows emoticon codes ("#" and two digits) as sprites laid over runs of
/// no-break spaces, and narrows itself to short texts so that a bubble can hug its text. Sprites
/// come from a shared <see cref="ChatEmotionPool"/>.
/// </summary>
public class KelLabel : Label
{
    const char NoBreakSpace = '\u00A0';

    public int BLANK_NUM = 4;
    public string mAtlasPath = "Assets/Resources/Atlas/UIMainInterfaceAtlas.prefab";
    string mNewEmotionText = "";
    readonly List<EmotionData> mSpriteList = [];
    public Atlas? defaultAtlas;
    public int emotionSide = 32;
    string mBlank = "";
    string cacheContent = "";
    ChatEmotionPool? pool;
    string localBlank = "";

    readonly List<Vector3> positions = [];
    readonly List<int> indices = [];
    readonly StringBuilder builder = new();
    readonly List<SceneObject> reusable = [];
    int reused;
    readonly List<(EmotionData Data, int Start)> runs = [];
    float[] runX = [];
    float[] runY = [];
    bool[] runKnown = [];

    // Messages come from other players: markup in them stays text, so no one can colour another's
    // words or plant a link. A scene may turn it back on for labels that show only its own texts.
    public KelLabel() => supportEncoding = false;

    /// <summary>The codes of the text shown, in text order.</summary>
    public IReadOnlyList<EmotionData> Emotions => mSpriteList;

    public void InitPool(ChatEmotionPool? pool) => this.pool = pool;

    public void Init(int side, Atlas? atlas)
    {
        if (side != 0) emotionSide = side;
        if (atlas is null)
        {
            SceneObject? template = ResourceManager.Instance?.LoadAsset<SceneObject>(mAtlasPath, true);
            atlas = template?.GetComponent<Atlas>();
        }
        defaultAtlas = atlas;
        BLANK_NUM = CaculateBlankCount(emotionSide);
        mBlank = GeneBlank(BLANK_NUM);
    }

    public void ShowEmotionLabel(string? content, int labelWidth)
    {
        content ??= "";
        if (cacheContent.Length > 0 && cacheContent == content) return;
        cacheContent = content;
        // The label's own sprites serve the new text first; only the ones it no longer needs go back to the pool.
        reusable.Clear();
        for (int i = 0; i < Transform.ChildCount; i++) reusable.Add(Transform.GetChild(i).SceneObject);
        mSpriteList.Clear();
        ShowInOneLayout(content, labelWidth);
        for (int i = reused; i < reusable.Count; i++)
            if (pool is not null && pool) pool.Push(reusable[i]);
        reusable.Clear();
        reused = 0;
    }

    // The same text, sprites and records as measuring each code's prefix again (one layout per code),
    // from two layouts: the narrowing one and the final text's, which gives every run's place at once.
    // Only a run that straddles a line end lays the text out again, after the line break put before it.
    void ShowInOneLayout(string content, int labelWidth)
    {
        overflowMethod = Overflow.ResizeHeight;
        width = labelWidth;
        text = BlankCodes(content, dropLineBreaks: true);
        width = Math.Min(labelWidth, (int)printedSize.X);

        string final = BlankCodes(content, dropLineBreaks: false);
        text = final;
        ReadRunPlaces(final.Length);
        int shift = 0;
        foreach ((EmotionData data, int at) in runs)
        {
            int start = at + shift;
            bool wrapped = false;
            if (start > 0 && RunY(start) != RunY(start + BLANK_NUM))
            {
                final = final.Insert(start, "\n");
                text = final;
                ReadRunPlaces(final.Length);
                start++;
                shift++;
                wrapped = true;
            }
            data.startIndex = start;
            data.endIndex = start + 3;
            mSpriteList.Add(data);
            SceneObject? sprite = CreateEmotionSprite(data);
            Vector3 place = wrapped ? new Vector3(RunX(0), RunY(start), 0) : new Vector3(RunX(start), RunY(start), 0);
            PlaceEmotionSprite(sprite, place);
            data.go = sprite;
        }
        mNewEmotionText = final;
    }

    // Codes become blank runs in one pass; the runs (code and start in the result) are kept when the line breaks are.
    string BlankCodes(string content, bool dropLineBreaks)
    {
        builder.Clear();
        if (!dropLineBreaks) runs.Clear();
        for (int i = 0; i < content.Length;)
        {
            char c = content[i];
            if (c == '#' && IsCode(content, i))
            {
                if (!dropLineBreaks) runs.Add((new EmotionData(builder.Length, builder.Length + 3, content.Substring(i, 3)), builder.Length));
                builder.Append(mBlank);
                i += 3;
                continue;
            }
            if (!(dropLineBreaks && c == '\n')) builder.Append(c);
            i++;
        }
        return builder.ToString();
    }

    // Where the pen starts each character and where it ends the last one of a run, as the
    // left-aligned character positions give them (the first place recorded for an index wins).
    // Alignment only shifts whole lines, and a line's pen starts at 0: taking each line's first
    // pen position off gives the left-aligned places from the label's own layout.
    void ReadRunPlaces(int length)
    {
        if (runX.Length < length + 2)
        {
            runX = new float[length + 2];
            runY = new float[length + 2];
            runKnown = new bool[length + 2];
        }
        else Array.Clear(runKnown, 0, length + 2);
        TextLayout l = Layout;
        float half = l.FontSize / 2f;
        int line = -1;
        float shift = 0f;
        foreach (PrintedGlyph g in l.Glyphs)
        {
            if (g.Line != line) (line, shift) = (g.Line, g.PenX);
            float y = g.LineTop - half;
            Record(g.Index, g.PenX - shift, y);
            Record(g.Index + 1, g.PenEnd - shift, y);
        }
        if (!runKnown[0] && l.Glyphs.Count > 0) (runX[0], runY[0]) = (runX[l.Glyphs[0].Index], runY[l.Glyphs[0].Index]);
    }

    void Record(int index, float x, float y)
    {
        if ((uint)index >= (uint)runKnown.Length || runKnown[index]) return;
        (runX[index], runY[index], runKnown[index]) = (x, y, true);
    }

    // An index that printed nothing stands at the first character's place, as in the measuring lists.
    float RunX(int index) => (uint)index < (uint)runKnown.Length && runKnown[index] ? runX[index] : runX[0];

    float RunY(int index) => (uint)index < (uint)runKnown.Length && runKnown[index] ? runY[index] : runY[0];

    public void SetLabelWidth(int labelWidth, string? originalText)
    {
        string t = Replace((originalText ?? "").Replace("\n", ""));
        overflowMethod = Overflow.ResizeHeight;
        width = labelWidth;
        text = t;
        ProcessText();
        float w = CalculatePrintedSize(t).X;
        width = Math.Min(labelWidth, (int)w);
    }

    public void CutAndShowEmotionLabel(string? text)
    {
        text ??= "";
        while (GetEmotionData(text) is { } data)
        {
            mSpriteList.Add(data);
            string prefix = text[..data.endIndex];
            string rest = text[data.endIndex..];
            GenEmotionLabel(data, prefix);
            text = mNewEmotionText + rest;
        }
        mNewEmotionText = text;
    }

    public void GenEmotionLabel(EmotionData data, string prefix)
    {
        SceneObject? sprite = CreateEmotionSprite(data);
        Vector3 position = GenBlankString(prefix, data.startIndex);
        PlaceEmotionSprite(sprite, position);
        data.go = sprite;
    }

    int CaculateBlankCount(int side)
    {
        float w = GetGlyphWidth(NoBreakSpace);
        // A font without the no-break space measures it as nothing; the plain space stands in, and
        // with neither the count is left as it was rather than made infinite.
        if (w <= 0) w = GetGlyphWidth(' ');
        return w > 0 ? Math.Max(1, (int)MathF.Ceiling(side / w)) : BLANK_NUM;
    }

    string GeneBlank(int count)
    {
        if (localBlank.Length > 0) return localBlank;
        string blank = new(NoBreakSpace, Math.Max(0, count));
        if (blank.Length > 0) localBlank = blank;
        return blank;
    }

    void ClearEmotions()
    {
        Transform t = Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            if (pool is not null && pool) pool.Push(child);
        }
        mSpriteList.Clear();
    }

    // Only two plain digits make a code: the sprite shown is named by the characters as they stand,
    // so a sign or a space that still parses as a number would show an empty picture over a blank.
    bool IsCode(string text, int at)
    {
        if (at + 2 >= text.Length || text[at] != '#') return false;
        char a = text[at + 1], b = text[at + 2];
        // Two ASCII digits name the sprite exactly as they stand ("#" and the number in two digits).
        return char.IsAsciiDigit(a) && char.IsAsciiDigit(b) && defaultAtlas is not null && defaultAtlas && defaultAtlas.HasSprite(text.AsSpan(at, 3));
    }

    string Replace(string text)
    {
        int i = text.IndexOf('#');
        while (i >= 0 && i + 2 < text.Length)
        {
            if (IsCode(text, i)) text = text.Replace(text.Substring(i, 3), mBlank, StringComparison.Ordinal);
            i = i + 1 < text.Length ? text.IndexOf('#', i + 1) : -1;
        }
        return text;
    }

    EmotionData? GetEmotionData(string text)
    {
        for (int i = text.IndexOf('#'); i >= 0 && i + 2 < text.Length; i = text.IndexOf('#', i + 1))
            if (IsCode(text, i)) return new EmotionData(i, i + 3, text.Substring(i, 3));
        return null;
    }

    SceneObject? CreateEmotionSprite(EmotionData data)
    {
        SceneObject? obj = TakeReusable();
        if (obj is null)
        {
            obj = pool is not null && pool ? pool.Pop() : null;
            if (obj is null) return null;
            obj.SetActive(false);
            obj.Transform.SetParent(Transform, true);
            obj.SetActive(true);
        }
        obj.Name = data.spriteName;
        if (obj.GetComponent<Widget>() is { } widget)
        {
            widget.width = emotionSide;
            widget.height = emotionSide;
        }
        if (obj.GetComponent<Sprite>() is { } sprite)
        {
            sprite.atlas = defaultAtlas;
            sprite.spriteName = data.spriteName;
            sprite.pivot = Pivot.TopLeft;
            sprite.depth = depth + 1;
        }
        float sx = Transform.LocalScale.X;
        float s = sx != 0 ? 1f / sx : 1f;
        // A sprite kept from the last text already has its scale; setting it again would move its whole subtree.
        if (obj.Transform.LocalScale != new Vector3(s, s, s)) obj.Transform.LocalScale = new Vector3(s, s, s);
        return obj;
    }

    SceneObject? TakeReusable()
    {
        while (reused < reusable.Count)
        {
            SceneObject o = reusable[reused++];
            if (o) return o;
        }
        return null;
    }

    Vector3 GenBlankString(string prefix, int start)
    {
        string blank = GeneBlank(BLANK_NUM);
        string t = new StringBuilder(start + blank.Length).Append(prefix, 0, start).Append(blank).ToString();
        UpdateCharacterPosition(t, positions, indices);
        bool wrapped = false;
        if (start > 0 && NeedWrap(positions, indices, start, start + BLANK_NUM))
        {
            t = t.Insert(start, "\n");
            UpdateCharacterPosition(t, positions, indices);
            start++;
            wrapped = true;
            // The record names the run's place in the final text, which is now one further on.
            if (mSpriteList.Count > 0)
            {
                EmotionData last = mSpriteList[^1];
                last.startIndex = start;
                last.endIndex = start + 3;
            }
        }
        mNewEmotionText = t;
        Vector3 run = PositionOf(start);
        if (!wrapped) return run;
        Vector3 first = PositionOf(0);
        return new Vector3(first.X, run.Y, first.Z);
    }

    void PlaceEmotionSprite(SceneObject? obj, Vector3 position)
    {
        float w = pivot == Pivot.TopRight ? width : 0;
        Vector3 local = new(position.X - w + 2, position.Y + 2, position.Z);
        if (obj is not null && obj.Transform.LocalPosition != local) obj.Transform.LocalPosition = local;
        if (mSpriteList.Count > 0) mSpriteList[^1].pos = local;
    }

    void UpdateCharacterPosition(string text, List<Vector3> positions, List<int> indices) =>
        PrintApproximateCharacterPositions(text, positions, indices);

    bool NeedWrap(List<Vector3> positions, List<int> indices, int startIndex, int endIndex)
    {
        if (positions.Count == 0) return false;
        return positions[GetIndexFormIndices(startIndex, indices)].Y != positions[GetIndexFormIndices(endIndex, indices)].Y;
    }

    static int GetIndexFormIndices(int index, List<int> indices)
    {
        int at = indices.IndexOf(index);
        return at < 0 ? 0 : at;
    }

    Vector3 PositionOf(int index) => positions.Count == 0 ? Vector3.Zero : positions[GetIndexFormIndices(index, indices)];
}
