using Kiln;

namespace Kel;

/// <summary>One editor-wired value that a script-bound behaviour puts into its object's environment under a name.</summary>
[Serializable]
public sealed class Injection
{
    /// <summary>The name the value takes in the environment.</summary>
    public string name = "";

    /// <summary>The wired engine object.</summary>
    public EngineObject? value;

    public Injection() { }

    /// <summary>An injection of <paramref name="value"/> under <paramref name="name"/>.</summary>
    public Injection(string name, EngineObject? value)
    {
        this.name = name;
        this.value = value;
    }
}
