namespace Quillon;

/// <summary>A web request in flight.</summary>
public interface IWebOperation
{
    /// <summary>Whether the request finished.</summary>
    bool IsDone { get; }

    /// <summary>The error text when it failed, otherwise null.</summary>
    string? Error { get; }

    /// <summary>The response body once done.</summary>
    byte[] Bytes { get; }
}

/// <summary>The engine's web requests, as the framework uses them.</summary>
public interface IWebSource
{
    /// <summary>Starts a GET (no body) or a POST of raw bytes.</summary>
    IWebOperation Send(string uri, byte[]? postData);
}
