namespace Moonbind;

/// <summary>A host call refused for a script reason; the script sees the message as a Lua error naming the member.</summary>
public class ScriptException(string message) : Exception(message);

/// <summary>An argument that does not fit its parameter: position (0 for self), what was expected and what was given.</summary>
public sealed class ScriptArgumentException(int position, string expected, string given)
    : ScriptException($"argument {position}: {expected} expected, got {given}")
{
    /// <summary>The argument's position from the script's view; 0 for the receiver.</summary>
    public int Position { get; } = position;

    /// <summary>The expected kind or type.</summary>
    public string Expected { get; } = expected;

    /// <summary>What the script passed.</summary>
    public string Given { get; } = given;
}
