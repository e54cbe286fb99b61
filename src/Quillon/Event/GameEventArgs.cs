namespace Quillon;

/// <summary>An event of the event component; its id selects the handlers.</summary>
public abstract class GameEventArgs : EventArgs
{
    /// <summary>The event id.</summary>
    public abstract int Id { get; }

    /// <summary>What the requester passed along with its request.</summary>
    public object? UserData { get; init; }
}

/// <summary>The event ids of the framework's own events.</summary>
public static class EventIds
{
    /// <summary>A scene finished loading.</summary>
    public const int LoadSceneSuccess = 1;
    /// <summary>A scene failed to load.</summary>
    public const int LoadSceneFailure = 2;
    /// <summary>A scene load made progress.</summary>
    public const int LoadSceneUpdate = 3;
    /// <summary>A dependency asset of a scene finished loading.</summary>
    public const int LoadSceneDependencyAsset = 4;
    /// <summary>A scene finished unloading.</summary>
    public const int UnloadSceneSuccess = 5;
    /// <summary>A web request succeeded.</summary>
    public const int WebRequestSuccess = 10;
    /// <summary>A web request failed.</summary>
    public const int WebRequestFailure = 11;
    /// <summary>A download succeeded.</summary>
    public const int DownloadSuccess = 20;
    /// <summary>A download failed.</summary>
    public const int DownloadFailure = 21;
}

/// <summary>A scene finished loading.</summary>
public sealed class LoadSceneSuccessEventArgs : GameEventArgs
{
    /// <summary>The event id.</summary>
    public const int EventId = EventIds.LoadSceneSuccess;
    /// <inheritdoc/>
    public override int Id => EventId;
    /// <summary>The scene's asset name.</summary>
    public required string SceneAssetName { get; init; }
    /// <summary>Seconds the load took.</summary>
    public float Duration { get; init; }
}

/// <summary>A scene failed to load.</summary>
public sealed class LoadSceneFailureEventArgs : GameEventArgs
{
    /// <summary>The event id.</summary>
    public const int EventId = EventIds.LoadSceneFailure;
    /// <inheritdoc/>
    public override int Id => EventId;
    /// <summary>The scene's asset name.</summary>
    public required string SceneAssetName { get; init; }
    /// <summary>Why it failed.</summary>
    public required string ErrorMessage { get; init; }
}

/// <summary>A scene load made progress.</summary>
public sealed class LoadSceneUpdateEventArgs : GameEventArgs
{
    /// <summary>The event id.</summary>
    public const int EventId = EventIds.LoadSceneUpdate;
    /// <inheritdoc/>
    public override int Id => EventId;
    /// <summary>The scene's asset name.</summary>
    public required string SceneAssetName { get; init; }
    /// <summary>0 to 1.</summary>
    public float Progress { get; init; }
}

/// <summary>A dependency asset of a scene finished loading.</summary>
public sealed class LoadSceneDependencyAssetEventArgs : GameEventArgs
{
    /// <summary>The event id.</summary>
    public const int EventId = EventIds.LoadSceneDependencyAsset;
    /// <inheritdoc/>
    public override int Id => EventId;
    /// <summary>The scene's asset name.</summary>
    public required string SceneAssetName { get; init; }
    /// <summary>The dependency's asset name.</summary>
    public required string DependencyAssetName { get; init; }
    /// <summary>Dependencies loaded so far.</summary>
    public int LoadedCount { get; init; }
    /// <summary>All dependencies.</summary>
    public int TotalCount { get; init; }
}

/// <summary>A scene finished unloading.</summary>
public sealed class UnloadSceneSuccessEventArgs : GameEventArgs
{
    /// <summary>The event id.</summary>
    public const int EventId = EventIds.UnloadSceneSuccess;
    /// <inheritdoc/>
    public override int Id => EventId;
    /// <summary>The scene's asset name.</summary>
    public required string SceneAssetName { get; init; }
}

/// <summary>A web request succeeded.</summary>
public sealed class WebRequestSuccessEventArgs : GameEventArgs
{
    readonly byte[] response = [];
    /// <summary>The event id.</summary>
    public const int EventId = EventIds.WebRequestSuccess;
    /// <inheritdoc/>
    public override int Id => EventId;
    /// <summary>The request's serial id.</summary>
    public int SerialId { get; init; }
    /// <summary>The requested address.</summary>
    public required string WebRequestUri { get; init; }
    /// <summary>The response body.</summary>
    public byte[] WebResponseBytes { init => response = value; }
    /// <summary>The response body.</summary>
    public byte[] GetWebResponseBytes() => response;
}

/// <summary>A web request failed.</summary>
public sealed class WebRequestFailureEventArgs : GameEventArgs
{
    /// <summary>The event id.</summary>
    public const int EventId = EventIds.WebRequestFailure;
    /// <inheritdoc/>
    public override int Id => EventId;
    /// <summary>The request's serial id.</summary>
    public int SerialId { get; init; }
    /// <summary>The requested address.</summary>
    public required string WebRequestUri { get; init; }
    /// <summary>Why it failed.</summary>
    public required string ErrorMessage { get; init; }
}

/// <summary>A download succeeded.</summary>
public sealed class DownloadSuccessEventArgs : GameEventArgs
{
    /// <summary>The event id.</summary>
    public const int EventId = EventIds.DownloadSuccess;
    /// <inheritdoc/>
    public override int Id => EventId;
    /// <summary>The download's serial id.</summary>
    public int SerialId { get; init; }
    /// <summary>Where the file was stored.</summary>
    public required string DownloadPath { get; init; }
    /// <summary>Where it came from.</summary>
    public required string DownloadUri { get; init; }
    /// <summary>Bytes downloaded.</summary>
    public long CurrentLength { get; init; }
}

/// <summary>A download failed.</summary>
public sealed class DownloadFailureEventArgs : GameEventArgs
{
    /// <summary>The event id.</summary>
    public const int EventId = EventIds.DownloadFailure;
    /// <inheritdoc/>
    public override int Id => EventId;
    /// <summary>Where the file was to be stored.</summary>
    public required string DownloadPath { get; init; }
    /// <summary>Where it came from.</summary>
    public required string DownloadUri { get; init; }
    /// <summary>Why it failed.</summary>
    public required string ErrorMessage { get; init; }
}
