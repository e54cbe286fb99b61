namespace Quillon;

/// <summary>
/// The download component: fetches addresses into files and reports each as an event with the
/// user data; it also measures the current speed over the last second.
/// </summary>
public sealed class DownloadComponent : QuillonComponent
{
    sealed record Pending(int SerialId, string Path, string Target, string Uri, IWebOperation Operation, object? UserData);

    List<Pending> pending = [];
    int serial;
    long bytesThisWindow;
    float windowSeconds;

    /// <inheritdoc/>
    protected override void Awake()
    {
        base.Awake();
        pending = [];
    }

    /// <summary>Bytes per second over the last full second.</summary>
    public float CurrentSpeed { get; private set; }

    /// <summary>Downloads in flight.</summary>
    public int WaitingTaskCount => pending.Count;

    /// <summary>Downloads an address into a file; answers the serial id.</summary>
    public int AddDownload(string downloadPath, string downloadUri, object? userData = null)
    {
        int id = ++serial;
        IWebSource? web = EngineServices.Web;
        if (web is null)
        {
            Fail(downloadPath, downloadUri, "Download agent is invalid.", userData);
            return id;
        }
        // Both come from scripts or server data: the file stays in the data or temporary folder, and the
        // address is a web address, never a local file.
        string? target = Kel.ConfinedPath.ContainInAny(downloadPath, Kiln.Application.PersistentDataPath, Kiln.Application.TemporaryCachePath);
        if (target is null)
        {
            Fail(downloadPath, downloadUri, "The download path is outside the data and temporary folders.", userData);
            return id;
        }
        if (!Kel.WebAddress.ForScripts(downloadUri))
        {
            Fail(downloadPath, downloadUri, Kel.WebAddress.RefusedError, userData);
            return id;
        }
        pending.Add(new Pending(id, downloadPath, target, downloadUri, web.Send(downloadUri, null), userData));
        return id;
    }

    void Fail(string path, string uri, string error, object? userData) =>
        QuillonEntry.GetComponent<EventComponent>()?.Fire(this, new DownloadFailureEventArgs
        { DownloadPath = path, DownloadUri = uri, ErrorMessage = error, UserData = userData });

    /// <inheritdoc/>
    protected override void Update()
    {
        windowSeconds += Kiln.Time.UnscaledDeltaTime;
        if (windowSeconds >= 1f)
        {
            CurrentSpeed = bytesThisWindow / windowSeconds;
            bytesThisWindow = 0;
            windowSeconds = 0f;
        }
        for (int i = 0; i < pending.Count; i++)
        {
            Pending p = pending[i];
            if (!p.Operation.IsDone) continue;
            pending.RemoveAt(i--);
            EventComponent? events = QuillonEntry.GetComponent<EventComponent>();
            string? error = p.Operation.Error;
            if (error is null)
            {
                try
                {
                    string? dir = System.IO.Path.GetDirectoryName(p.Target);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    string temp = p.Target + ".download";
                    File.WriteAllBytes(temp, p.Operation.Bytes);
                    File.Move(temp, p.Target, overwrite: true);
                }
                catch (IOException e) { error = e.Message; }
                catch (UnauthorizedAccessException e) { error = e.Message; }
            }
            if (error is null)
            {
                bytesThisWindow += p.Operation.Bytes.Length;
                events?.Fire(this, new DownloadSuccessEventArgs { SerialId = p.SerialId, DownloadPath = p.Path, DownloadUri = p.Uri, CurrentLength = p.Operation.Bytes.Length, UserData = p.UserData });
            }
            else
                events?.Fire(this, new DownloadFailureEventArgs { DownloadPath = p.Path, DownloadUri = p.Uri, ErrorMessage = error, UserData = p.UserData });
        }
    }
}
