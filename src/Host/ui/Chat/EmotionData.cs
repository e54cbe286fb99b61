using System.Numerics;
using Kiln;

namespace Kel;

/// <summary>One emoticon code found in a chat text, with the sprite laid over its blank run.</summary>
public class EmotionData
{
    /// <summary>Index of the "#" in the text being built.</summary>
    public int startIndex;
    public int endIndex;
    /// <summary>The three characters of the code, which are also the sprite's name.</summary>
    public string spriteName = "";
    /// <summary>The sprite's local position in the label.</summary>
    public Vector3 pos;
    public SceneObject? go;

    public EmotionData() { }

    public EmotionData(int startIndex, int endIndex, string spriteName)
    {
        this.startIndex = startIndex;
        this.endIndex = endIndex;
        this.spriteName = spriteName;
    }
}
