namespace Kiln;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: refused, unresolved, timed out, aborted, or a certificate that failed validation.</summary>
    ConnectionError,
    /// <summary>The server answered with an HTTP error status (400 and above).</summary>
    ProtocolError,
    /// <summary>The answer arrived but its handler could not take it (a file that cannot be written).</summary>
    DataProcessingError,
}
