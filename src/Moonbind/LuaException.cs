namespace Moonbind;

/// <summary>A script error raised while the host ran Lua code; the message carries the Lua error and its traceback.</summary>
public sealed class LuaException : Exception
{
    /// <summary>Creates the exception from the full Lua error text (message plus traceback).</summary>
    public LuaException(string message) : base(message) { }

    /// <summary>Creates the exception for a host failure around a script call.</summary>
    public LuaException(string message, Exception inner) : base(message, inner) { }

    /// <summary>The Lua error without its traceback: the first line of the message.</summary>
    public string LuaMessage
    {
        get
        {
            int cut = Message.IndexOf("\nstack traceback:", StringComparison.Ordinal);
            return cut < 0 ? Message : Message[..cut];
        }
    }
}
