using System.Text;
using Kiln;

namespace Kel;

/// <summary>
/// Copies the engine's error, assertion and warning entries into "Log/Log.txt" of the persistent
/// data folder, so that problems on a device can be read afterwards.
/// </summary>
public class Log2File : Behaviour
{
    const string Separator = "================================================";

    /// <summary>Whether the component opens the log file and listens when it wakes.</summary>
    public bool mBLog2File = true;

    public List<LogData>? listLog;
    public string logDirPath = "";
    public string logFilePath = "";
    public string dateTimeFormat = "[HH:mm:ss.fff] ";

    readonly object gate = new();
    bool listening;
    // The log folder fixed when the component wakes: the path fields are open to the scripts, and a
    // path changed to lie elsewhere must not turn log lines into writes anywhere on the disk.
    string logRoot = "";

    /// <summary>One stored log entry.</summary>
    public sealed class LogData
    {
        public DateTime dataTime;
        public LogType logType;
        public string logMessage = "";
        public string logStack = "";
    }

    protected override void Awake()
    {
        if (!mBLog2File) return;
        logDirPath = Application.PersistentDataPath + "/Log";
        logFilePath = Application.PersistentDataPath + "/Log/Log.txt";
        logRoot = Path.GetFullPath(logDirPath).TrimEnd('/') + "/";
        lock (gate) listLog = [];
        try
        {
            Directory.CreateDirectory(logDirPath);
            Kiln.Log.Info("LOG PATH--==" + logDirPath);
            File.WriteAllText(logFilePath, "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Kiln.Log.Warning("Log2File: " + e.Message);
        }
        Kiln.Log.MessageReceived += OnLogMessageReceived;
        listening = true;
    }

    /// <summary>The engine log's handler; it may be called from any thread and never throws.</summary>
    public void OnLogMessageReceived(string message, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Assert or LogType.Warning)) return;
        var record = new LogData
        {
#pragma warning disable RS0030 // a log stamp, read by people in their own time zone
            dataTime = DateTime.Now,
#pragma warning restore RS0030
            logType = type == LogType.Assert ? LogType.Error : type,
            logMessage = message,
            logStack = stackTrace,
        };
        lock (gate)
        {
            if (listLog is null) return;
            listLog.Add(record);
        }
        if (record.logType == LogType.Error) Write2File();
    }

    /// <summary>Appends the pending records to the file and empties the list; a failed write keeps them pending.</summary>
    public void Write2File()
    {
        lock (gate)
        {
            if (listLog is null || listLog.Count == 0) return;
            var text = new StringBuilder();
            foreach (LogData d in listLog)
            {
                bool error = IsErrorLog(d.logType);
                if (error) text.Append(Separator).Append('\n');
                text.Append(d.logType == LogType.Warning ? "Warning" : "Error")
                    .Append(d.dataTime.ToString(dateTimeFormat, System.Globalization.CultureInfo.InvariantCulture))
                    .Append(d.logMessage).Append('\n');
                if (error) text.Append(d.logStack).Append(Separator).Append('\n');
            }
            try
            {
                // A relative name is taken inside the log folder, never against the working folder.
                if (logRoot.Length == 0 || PathConfinement.BelowRoot(logFilePath, logRoot) is not { } below
                    || PathConfinement.Within(logRoot, below) is not { } target)
                {
                    Console.Error.WriteLine("Log2File: the log file must stay in " + logRoot);
                    return;
                }
                File.AppendAllText(target, text.ToString());
                listLog.Clear();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Logging the failure here would come straight back into this handler.
                Console.Error.WriteLine("Log2File: " + e.Message);
            }
        }
    }

    /// <summary>True for the entry kinds that are written as separated blocks with their stack.</summary>
    public bool IsErrorLog(LogType type) => type is LogType.Error or LogType.Assert or LogType.Exception;

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) Write2File();
    }

    protected override void OnDestroy()
    {
        if (mBLog2File && listening)
        {
            Kiln.Log.MessageReceived -= OnLogMessageReceived;
            listening = false;
        }
        Write2File();
    }
}
