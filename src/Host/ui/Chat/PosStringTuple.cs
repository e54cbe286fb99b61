/// <summary>One emoji of a label's text: where its placeholder stands in the displayed text and the sequence it replaced.</summary>
public struct PosStringTuple
{
    public int pos;
    public string emoji;

    public PosStringTuple(int pos, string emoji)
    {
        this.pos = pos;
        this.emoji = emoji;
    }
}

/// <summary>The scripts' emoji table: the sprite name of a sequence, empty or null when it is no supported emoji.</summary>
public delegate string? GetEmojiName(string sequence);

/// <summary>A script check on a text.</summary>
public delegate bool CheckEmojiAction(string text);
