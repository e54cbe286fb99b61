using Kiln;

namespace Kel;

/// <summary>One editor-wired value that a script-bound behaviour puts into its object's environment under a name.</summary>
[Serializable]
public sealed class Injection
{
    public string name = "";
    public EngineObject? value;

    public Injection() { }

    public Injection(string name, EngineObject? value)
    {
        this.name = name;
        this.value = value;
    }
}
