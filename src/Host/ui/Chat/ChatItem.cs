using Kiln;

namespace Kel;

/// <summary>Tags a chat item object with the data index it shows (negated for one hidden at the first lay-out).</summary>
public class ChatItem : Component
{
    public int index = -1;
}
