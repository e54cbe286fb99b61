using Kel;
using Kiln;

/// <summary>
/// A download handler that streams the body into a file chunk by chunk, telling its action after
/// every chunk written (so a caller can watch the file grow).
/// </summary>
public class HttpKilnWebDown : DownloadHandlerScript
{
    /// <summary>Called after every chunk written.</summary>
    public Action? lengthAction;

    /// <summary>The target file path.</summary>
    public string vidSavePath = "";

    /// <summary>The open target file.</summary>
    public FileStream? fileStream;

    /// <summary>The file is open and every write so far succeeded.</summary>
    public bool success;

    readonly bool hasTarget;

    /// <summary>A handler with no target file: every chunk is dropped.</summary>
    public HttpKilnWebDown() { }

    /// <summary>Streams into <paramref name="savePath"/>, chunks arriving through <paramref name="buffer"/>; opens the file at once.</summary>
    public HttpKilnWebDown(byte[] buffer, string savePath, Action? action) : base(buffer)
    {
        vidSavePath = savePath ?? "";
        lengthAction = action;
        hasTarget = true;
        Init();
    }

    void Init()
    {
        string shown = Shown(vidSavePath);
        // A name built from server data must not write outside the data folder.
        string? full = WritableFolders.Confine(vidSavePath);
        if (full is null)
        {
            success = false;
            Log.Error("Failed to Open File at Dir: " + shown + "\r\n" + "the path is outside the writable data folder");
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Truncated: a shorter download over an older, longer file must not keep the old tail.
            fileStream = new FileStream(full, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
            success = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            success = false;
            Log.Error("Failed to Open File at Dir: " + shown + "\r\n" + e.Message);
        }
    }

    /// <summary>Keeps no data in memory.</summary>
    protected override byte[]? GetData() => null;

    /// <summary>Writes the chunk at the file's position; false (ending the request with an error) on an empty chunk or when the file cannot take it.</summary>
    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (data == null || data.Length == 0)
        {
            Log.Error("CustomWebRequest :: ReceiveData - received a null/empty buffer");
            return false;
        }
        if (!hasTarget) return true;
        // A download that cannot be stored must fail as a request, not complete as a success.
        if (!success || fileStream is null) return false;
        try
        {
            fileStream.Write(data, 0, dataLength);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            success = false;
            Log.Error(" down Failed to Save File to: " + Shown(vidSavePath) + "\r\n" + e.Message);
            // The engine completes no content after a refused chunk, so the file is let go here.
            lengthAction = null;
            CloseFile();
            return false;
        }
        lengthAction?.Invoke();
        return true;
    }

    protected override void ReceiveContentLength(long contentLength) { }

    /// <summary>Reports the outcome (debug only) and closes the file.</summary>
    protected override void CompleteContent()
    {
        lengthAction = null;
        CloseFile();
        if (hasTarget)
            HelpersBridge.RedLog(success ? " down Done! : " + Shown(vidSavePath) : " down Failed to Save File to: " + Shown(vidSavePath));
    }

    public override void Dispose()
    {
        CloseFile();
        base.Dispose();
    }

    void CloseFile()
    {
        try { fileStream?.Dispose(); }
        catch (IOException e)
        {
            // Closing flushes: a failure here is a lost write too.
            success = false;
            Log.Error(" down Failed to Save File to: " + Shown(vidSavePath) + "\r\n" + e.Message);
        }
        fileStream = null;
    }

    static string Shown(string path) => path.Replace("/", "\\");
}
