using System.Numerics;
using Kel;
using Kiln;

/// <summary>The emoji label inside an input field: only emoji level with the label itself are drawn, at the font size.</summary>
public class UIEmojiInputLabel : UIEmojiLabel
{
    public override void DrawEmoji(List<PosStringTuple> records)
    {
        wrapper?.PushEmoji(mEmojiList);
        mEmojiList.Clear();
        if (wrapper is null) return;
        foreach (PosStringTuple r in records)
        {
            if (LuaDefine.CharacterMidpoint(this, r.pos) is not { } mid || mid.Y != Transform.LocalPosition.Y) continue;
            SceneObject? obj = wrapper.PopEmoji();
            if (obj is null) continue;
            Place(obj, r, mid, fontSize);
            mEmojiList.Add(obj);
        }
    }
}
