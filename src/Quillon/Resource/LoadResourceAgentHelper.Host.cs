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
        if (Bridge.useNewAB)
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
        if (Bridge.useNewAB && Agent is { } agent)
            StaticsABUsage.Instance.AddABCR(fullPath, new LoadingABCR(fullPath, fileRequest, agent.OnLoadComplete, agent.OnReadFileComplete, this));
    }

    void UpdateFileBundleRequest()
    {
        if (fileRequest is null || fileFullPath is null) return;
        IBundleRequest request = fileRequest;
        string path = fileFullPath;
        LoadingABCR? record = Bridge.useNewAB ? StaticsABUsage.Instance.GetCurABCR(path) : null;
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
            if (Bridge.useNewAB)
            {
                StaticsABUsage.Instance.AddAB(path, bundle);
                StaticsABUsage.Instance.RemoveABCR(path);
            }
            fileFullPath = null;
            agent?.OnReadFileComplete(bundle);
            return;
        }
        if (Bridge.useNewAB) StaticsABUsage.Instance.RemoveABCR(path);
        ResetFileRequest();
        agent?.OnError(LoadResourceStatus.NotReady, $"Can not load asset bundle from file '{path}' which is not a valid asset bundle.");
    }

    void ResetFileRequest()
    {
        fileFullPath = null;
        fileRequest = null;
    }
}
