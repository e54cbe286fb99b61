using System.Globalization;
using System.Numerics;
using System.Text;
using Kiln;
using Widgets;

/// <summary>
/// The emoji sprite pool of a screen's emoji labels, with their atlas and the scripts' emoji table.
/// Returned sprites are parked far off screen under this object.
/// </summary>
public class UIEmojiWrapper : Behaviour
{
    bool hasAtlas;
    Atlas? mAtlas;
    public SceneObject? emojiPrefab;
    public int emojiFontSizeOffest;
    CheckEmojiAction? checkIsEmoji;
    GetEmojiName? getEmoji;
    readonly Queue<SceneObject> freeSprite = new();
    readonly List<SceneObject> usedSprite = [];
    // What is queued now and what was ever handed out, so a sprite returned twice is queued once
    // (never handed to two labels) and each one is destroyed once.
    readonly HashSet<SceneObject> free = [];
    readonly HashSet<SceneObject> used = [];
    public Vector3 OutOffScreen = new(10000, 10000, 10000);

    public Atlas? atlas => mAtlas;
    public int FreeCount => freeSprite.Count;

    public void SetGetEmojiName(GetEmojiName? action) => getEmoji = action;

    public void SetCheckEmoji(CheckEmojiAction? action) => checkIsEmoji = action;

    public void Init(Atlas? atlas)
    {
        if (hasAtlas) return;
        if (atlas is null || !atlas)
        {
            Log.Error("[UIEmojiWrapper Atlas is null]");
            return;
        }
        mAtlas = atlas;
        hasAtlas = true;
    }

    public string? GetEmoji(string? sequence)
    {
        if (getEmoji is null || string.IsNullOrEmpty(sequence)) return null;
        string? name = getEmoji(sequence);
        return string.IsNullOrEmpty(name) ? null : name;
    }

    public bool HasEmoji(string? sequence) => GetEmoji(sequence) is not null;

    public bool CheckEmoji(string? sequence) => checkIsEmoji is not null && checkIsEmoji(sequence ?? "");

    public SceneObject? PopEmoji()
    {
        if (freeSprite.Count == 0)
        {
            if (emojiPrefab is null || !emojiPrefab) return null;
            SceneObject copy = Instantiate(emojiPrefab, Transform, false);
            copy.Transform.LocalPosition = OutOffScreen;
            if (copy.GetComponent<Sprite>() is { } sprite) sprite.atlas = mAtlas;
            Queue(copy);
        }
        while (freeSprite.Count > 0)
        {
            SceneObject obj = freeSprite.Dequeue();
            free.Remove(obj);
            if (!obj) continue;
            if (used.Add(obj)) usedSprite.Add(obj);
            return obj;
        }
        return null;
    }

    public void PushEmoji(SceneObject? obj)
    {
        if (obj is null || !obj || free.Contains(obj)) return;
        obj.Transform.LocalPosition = OutOffScreen;
        obj.Transform.SetParent(Transform, true);
        Queue(obj);
    }

    public void PushEmoji(List<SceneObject>? list)
    {
        if (list is null) return;
        foreach (SceneObject obj in list) PushEmoji(obj);
        list.Clear();
    }

    public void ClearEmoji()
    {
        foreach (SceneObject obj in freeSprite) if (obj && !used.Contains(obj)) Destroy(obj);
        freeSprite.Clear();
        free.Clear();
        foreach (SceneObject obj in usedSprite) if (obj) Destroy(obj);
        usedSprite.Clear();
        used.Clear();
    }

    void Queue(SceneObject obj)
    {
        free.Add(obj);
        freeSprite.Enqueue(obj);
    }

    /// <summary>Each UTF-16 unit as a backslash, "u" and four upper-case hexadecimal digits.</summary>
    public static string StringToUnicode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length * 6);
        foreach (char c in text)
        {
            // Each unit is encoded on its own, as one character would be: half a pair has no form of its own.
            char unit = char.IsSurrogate(c) ? '\uFFFD' : c;
            sb.Append("\\u").Append(((int)unit).ToString("X4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Code points written in hexadecimal and joined by "-" as their text; fails on a part that is not one.</summary>
    public static string GetConvertedString(string? text)
    {
        if (text is null) throw new ArgumentNullException(nameof(text));
        var sb = new StringBuilder();
        foreach (string part in text.Split('-'))
        {
            if (!int.TryParse(part, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int cp)
                || cp < 0 || cp > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF)
                throw new FormatException($"'{part}' is not a code point.");
            sb.Append(char.ConvertFromUtf32(cp));
        }
        return sb.ToString();
    }
}
