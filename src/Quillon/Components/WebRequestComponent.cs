namespace Quillon;

/// <summary>The web-request component: requests by address whose outcome comes as an event with the user data.</summary>
public sealed class WebRequestComponent : QuillonComponent
{
    sealed record Pending(int SerialId, string Uri, IWebOperation Operation, object? UserData);

    List<Pending> pending = [];
    int serial;

    /// <inheritdoc/>
    protected override void Awake()
    {
        base.Awake();
        pending = [];
    }

    /// <summary>Requests an address (GET, or POST with data); answers the serial id.</summary>
    public int AddWebRequest(string webRequestUri, object? userData = null, byte[]? postData = null)
    {
        int id = ++serial;
        IWebSource? web = EngineServices.Web;
        string? error = web is null ? "Web request agent is invalid."
            // Addresses come from scripts or server data: web addresses only, never a local file.
            : !Kel.WebAddress.ForScripts(webRequestUri) ? Kel.WebAddress.RefusedError : null;
        if (error is not null)
        {
            QuillonEntry.GetComponent<EventComponent>()?.Fire(this, new WebRequestFailureEventArgs
            { SerialId = id, WebRequestUri = webRequestUri, ErrorMessage = error, UserData = userData });
            return id;
        }
        pending.Add(new Pending(id, webRequestUri, web!.Send(webRequestUri, postData), userData));
        return id;
    }

    /// <summary>Requests in flight.</summary>
    public int WaitingTaskCount => pending.Count;

    /// <inheritdoc/>
    protected override void Update()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            Pending p = pending[i];
            if (!p.Operation.IsDone) continue;
            pending.RemoveAt(i--);
            EventComponent? events = QuillonEntry.GetComponent<EventComponent>();
            if (p.Operation.Error is null)
                events?.Fire(this, new WebRequestSuccessEventArgs { SerialId = p.SerialId, WebRequestUri = p.Uri, WebResponseBytes = p.Operation.Bytes, UserData = p.UserData });
            else
                events?.Fire(this, new WebRequestFailureEventArgs { SerialId = p.SerialId, WebRequestUri = p.Uri, ErrorMessage = p.Operation.Error, UserData = p.UserData });
        }
    }
}
