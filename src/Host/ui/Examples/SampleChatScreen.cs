/*
 * Shows a sample chat whose rows are filled from fixed lines, senders and pictures. Start first
 * builds the atlases and prepares the emoticon pool and the emoji wrapper, then registers Fill
 * with the chat list and asks for the messages, since Fill reads those fields. For each row, Fill
 * derives sender and text from the message index, shows one of two label kinds and sets the row
 * height from the text height. Rows are recycled, so Fill must overwrite whatever an earlier
 * message left in them.
 */
using Kel;
using Kiln;
using Widgets;

/// <summary>
/// Sample screen: a world-channel chat of <see cref="messageCount"/> messages in the recycling chat
/// list, mixing Chinese text with emoticon codes and emoji, each message beside its sender's round
/// (masked) portrait. The pictures are read from their atlas descriptions when the screen starts.
/// </summary>
public class SampleChatScreen : Behaviour
{
    public KelChatContent? content;
    public ChatEmotionPool? pool;
    public UIEmojiWrapper? emoji;
    public TextAsset? emotionAtlas;
    public Texture2D? emotionTexture;
    public TextAsset? emojiAtlas;
    public Texture2D? emojiTexture;
    public TextAsset? avatarAtlas;
    public Texture2D? avatarTexture;
    public int messageCount = 60;

    /// <summary>Width of a message's text, in units.</summary>
    public int textWidth = 440;

    static readonly string[] Senders = ["小明", "阿龙", "Lily"];

    /// <summary>
    /// Emoji sequence to sprite name. A key may span several UTF-16 units: the flag is two code
    /// points, four units, under one key.
    /// </summary>
    static readonly Dictionary<string, string> EmojiNames = new()
    {
        ["\U0001F600"] = "smile", ["\U0001F602"] = "joy", ["\u2764"] = "heart", ["\U0001F1E8\U0001F1F3"] = "cn", ["\U0001F44D"] = "thumbs",
    };

    /// <summary>
    /// Each line uses either # codes or emoji, not both; Fill shows one label per message, so a
    /// mixed line would go to the emoji label alone.
    /// </summary>
    static readonly string[] Lines =
    [
        "今晚八点副本集合#01大家准时上线",
        "收到\U0001F44D我带治疗",
        "装备都修好了吗#05别又半路跑回城",
        "哈哈哈\U0001F602上次是谁掉进岩浆里的",
        "那次是网卡了#07真的不是我手残",
        "新活动的奖励看起来不错#02#03",
        "国庆节快乐\U0001F1E8\U0001F1F3\u2764祝大家玩得开心",
        "有人一起做日常任务吗？刷完还能去钓鱼#09",
        "我来\U0001F600顺便把矿也挖了",
        "公会仓库又满了#04请大家别再往里放垃圾了，放不下的东西可以拿去拍卖行卖掉换点金币",
    ];

    Atlas? emotions;
    Atlas? avatars;

    protected override void Start()
    {
        emotions = MakeAtlas("Emotions", emotionAtlas, emotionTexture);
        Atlas? emojiSheet = MakeAtlas("Emoji", emojiAtlas, emojiTexture);
        avatars = MakeAtlas("Avatars", avatarAtlas, avatarTexture);
        if (pool is not null)
        {
            // A prefab already set is kept; the bare sprite object is made only when there is
            // none.
            pool.prefab ??= SpriteTemplate("Emotion");
            pool.Init();
        }
        if (emoji is not null)
        {
            emoji.emojiPrefab ??= SpriteTemplate("EmojiSprite");
            emoji.Init(emojiSheet);
            emoji.SetGetEmojiName(s => EmojiNames.GetValueOrDefault(s));
        }
        // Without a list the atlases, pool and wrapper are still set up, but no rows are
        // requested.
        if (content is null) return;
        content.InitContent(9, Fill, null);
        content.ResetContent(messageCount, true);
    }

    /// <summary>The text of message <paramref name="index"/> (0 the newest).</summary>
    public static string MessageText(int index) => Lines[index % Lines.Length];

    void Fill(SceneObject item, int index)
    {
        int who = index % Senders.Length;
        string text = MessageText(index);
        if (Find<Sprite>(item, "Avatar") is { } avatar)
        {
            avatar.atlas ??= avatars;
            avatar.spriteName = "a" + who;
            avatar.SceneObject.GetComponent<SpriteMask>()?.RefreshSpt();
        }
        if (Find<Label>(item, "Name") is { } name) name.text = Senders[who];
        bool hasEmoji = HasEmoji(text);
        int height = 0;
        if (Find<KelLabel>(item, "Emotion") is { } emotionLabel)
        {
            // Both labels are switched on every fill, because a reused row may last have shown the
            // other kind.
            emotionLabel.SceneObject.SetActive(!hasEmoji);
            if (!hasEmoji)
            {
                // A null defaultAtlas marks a label not yet set up, so a reused label that has one
                // skips the setup.
                if (emotionLabel.defaultAtlas is null)
                {
                    emotionLabel.InitPool(pool);
                    emotionLabel.Init(28, emotions);
                }
                emotionLabel.ShowEmotionLabel(text, textWidth);
                height = emotionLabel.height;
            }
        }
        if (Find<UIEmojiLabel>(item, "Emoji") is { } emojiLabel)
        {
            emojiLabel.SceneObject.SetActive(hasEmoji);
            if (hasEmoji)
            {
                emojiLabel.wrapper ??= emoji;
                emojiLabel.width = textWidth;
                emojiLabel.SetText(text);
                height = emojiLabel.height;
            }
        }
        // The row is the text plus 52 units, at least 76: a text height of 24 or less gives 76,
        // and 60 gives 112.
        if (item.GetComponent<Widget>() is { } row) row.height = Math.Max(76, 40 + height + 12);
    }

    static bool HasEmoji(string text)
    {
        // Ordinal search compares code units exactly, independent of culture.
        foreach (string sequence in EmojiNames.Keys)
            if (text.Contains(sequence, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// Null when the child or its component is missing; Fill then skips that part of the row.
    /// </summary>
    static T? Find<T>(SceneObject item, string path) where T : Component => item.Transform.Find(path)?.SceneObject.GetComponent<T>();

    SceneObject SpriteTemplate(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<Sprite>();
        return o;
    }

    Atlas? MakeAtlas(string name, TextAsset? description, Texture2D? texture)
    {
        // Without both the description and the texture, or when loading fails, the result is null.
        if (description is null || texture is null) return null;
        var o = new SceneObject(name);
        o.Transform.SetParent(Transform, false);
        Atlas atlas = o.AddComponent<Atlas>();
        return atlas.Load(description.Text, texture) ? atlas : null;
    }
}
