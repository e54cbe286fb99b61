using Kiln;

namespace Quillon;

public sealed partial class LoadResourceAgentHelper
{
    string? fileFullPath;
    IBundleRequest? fileRequest;

    /// <summary>The file being read, or null.</summary>
    internal string? FileFullPath => fileFullPath;

    /// <summary>
    /// Reads a bundle file. A bundle the registry already holds completes the read inside this
    /// call; otherwise the read starts across frames and is registered as in flight, so that a
    /// synchronous load of the same file can take it over.
    /// </summary>
    internal void ReadFile(string fullPath)
    {
        IBundleSource? source = EngineServices.Bundles;
        if (source is null)
        {
            Agent?.OnError(LoadResourceStatus.NotReady, "Asset bundle loading is not available.");
            return;
        }
        if (HelpersBridge.useNewAB)
        {
            IBundle? known = StaticsABUsage.Instance.GetAB(fullPath);
            if (known is { IsLoaded: true })
            {
                Agent?.OnReadFileComplete(known);
                return;
            }
        }
        fileFullPath = fullPath;
        fileRequest = source.LoadFromFileAsync(fullPath);
        if (HelpersBridge.useNewAB && Agent is { } agent)
            StaticsABUsage.Instance.AddABCR(fullPath, new LoadingABCR(fullPath, fileRequest, agent.OnLoadComplete, agent.OnReadFileComplete, this));
    }

    void UpdateFileBundleRequest()
    {
        if (fileRequest is null || fileFullPath is null) return;
        IBundleRequest request = fileRequest;
        string path = fileFullPath;
        LoadingABCR? record = HelpersBridge.useNewAB ? StaticsABUsage.Instance.GetCurABCR(path) : null;
        // A read that a synchronous load has taken over is finished by that load.
        bool takenOver = record is { TakenOver: true };
        if (!request.IsDone)
        {
            if (!takenOver) Progress = request.Progress;
            return;
        }
        if (takenOver) return;
        LoadResourceAgent? agent = Agent;
        IBundle? bundle = request.Bundle;
        if (bundle is { IsLoaded: true })
        {
            fileRequest = null;
            if (HelpersBridge.useNewAB)
            {
                StaticsABUsage.Instance.AddAB(path, bundle);
                StaticsABUsage.Instance.RemoveABCR(path);
            }
            fileFullPath = null;
            agent?.OnReadFileComplete(bundle);
            return;
        }
        if (HelpersBridge.useNewAB) StaticsABUsage.Instance.RemoveABCR(path);
        ResetFileRequest();
        agent?.OnError(LoadResourceStatus.NotReady, $"Can not load asset bundle from file '{path}' which is not a valid asset bundle.");
    }

    void ResetFileRequest()
    {
        string? path = fileFullPath;
        fileFullPath = null;
        fileRequest = null;
        // A read taken over by a synchronous load that then failed would leave its record behind.
        if (path is not null && HelpersBridge.useNewAB && StaticsABUsage.Instance.GetCurABCR(path) is { } record && ReferenceEquals(record.helper, this))
            StaticsABUsage.Instance.loadingABCR.Remove(path);
    }
}
