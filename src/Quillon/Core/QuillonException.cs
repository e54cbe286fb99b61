namespace Quillon;

/// <summary>A misuse of the framework (an invalid argument or state) or a malformed framework file.</summary>
public sealed class QuillonException : Exception
{
    /// <summary>Creates the exception with the framework's message text.</summary>
    public QuillonException(string message) : base(message) { }

    /// <summary>Creates the exception with the framework's message text and its cause.</summary>
    public QuillonException(string message, Exception inner) : base(message, inner) { }
}
