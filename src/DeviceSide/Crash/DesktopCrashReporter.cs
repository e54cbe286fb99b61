using System.Globalization;
using System.Text;
using Kiln;

namespace DeviceSide;

/// <summary>
/// The crash-report SDK on the desktop. Once started with its exception handler on, every engine log
/// entry at or above the automatic-report level that is raised on this engine's thread (a caught
/// exception of the frame loop, a script error), and every exception that would end the process,
/// becomes one report file under "CrashReports" in the persistent data folder: time, kind, message,
/// stack, user id, version text and the extra data of the host's handler. A report is written to a
/// temporary file and renamed into place, so a failed write leaves every earlier report whole; only
/// after a report is in place are the oldest beyond <see cref="KeptReports"/> removed. Every call the
/// host makes is kept in <see cref="Journal"/>.
/// </summary>
public sealed class DesktopCrashReporter
{
    public const string FolderName = "CrashReports";
    public const string TempName = "report.partial";
    const string Prefix = "crash-";
    const string Suffix = ".txt";

    readonly Engine engine;
    readonly string folder;
    readonly List<string> journal = [];
    readonly object gate = new();
    Func<Dictionary<string, string>>? extraData;
    LogType reportLevel = LogType.Exception;
    bool started;
    bool handling;
    long sequence;

    public DesktopCrashReporter(Engine engine)
    {
        this.engine = engine;
        folder = Path.Combine(engine.Options.PersistentDataPath, FolderName);
    }

    /// <summary>How many reports are kept; older ones are removed after a new one is in place.</summary>
    public int KeptReports { get; set; } = 10;

    /// <summary>Where the reports are written.</summary>
    public string Folder => folder;

    public bool DebugMode { get; private set; }
    public string Channel { get; private set; } = "";
    public string VersionText { get; private set; } = "";
    public string UserId { get; private set; } = "";
    public string AppId { get; private set; } = "";
    public bool QuitsAfterReport { get; private set; }

    /// <summary>Every call so far, in order, as "Name(argument, ...)".</summary>
    public IReadOnlyList<string> Journal
    {
        get { lock (journal) return journal.ToArray(); }
    }

    /// <summary>The report files in place, oldest first.</summary>
    public string[] Reports() =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, Prefix + "*" + Suffix).Order(StringComparer.Ordinal).ToArray()
            : [];

    public void SetDebugMode(bool on)
    {
        Record($"SetDebugMode({on})");
        DebugMode = on;
    }

    public void ConfigDefault(string? channel, string version, string? user, long delayMs)
    {
        Record($"ConfigDefault({channel ?? "null"}, {version}, {user ?? "null"}, {delayMs})");
        Channel = channel ?? "";
        VersionText = version;
        UserId = user ?? "";
    }

    /// <summary>Log entries of this level and more severe are reported.</summary>
    public void ConfigAutoReportLogLevel(LogType level)
    {
        Record($"ConfigAutoReportLogLevel({level})");
        reportLevel = level;
    }

    public void ConfigAutoQuitApplication(bool quit)
    {
        Record($"ConfigAutoQuitApplication({quit})");
        QuitsAfterReport = quit;
    }

    /// <summary>The host's own log callback; the desktop SDK keeps none, so only null is accepted.</summary>
    public void RegisterLogCallback(LogCallback? callback) => Record($"RegisterLogCallback({(callback is null ? "null" : "set")})");

    /// <summary>Starts the SDK; the app id is recorded as given, it names the application and is no secret.</summary>
    public void InitWithAppId(string appId)
    {
        Record($"InitWithAppId({appId})");
        AppId = appId;
    }

    /// <summary>Turns reporting on: log entries of this engine's thread and exceptions that end the process.</summary>
    public void EnableExceptionHandler()
    {
        Record("EnableExceptionHandler()");
        lock (gate)
        {
            if (started) return;
            started = true;
        }
        Log.MessageReceived += OnLog;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    /// <summary>Turns reporting off again (the engine is going away).</summary>
    public void Stop()
    {
        lock (gate)
        {
            if (!started) return;
            started = false;
        }
        Log.MessageReceived -= OnLog;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
    }

    public void SetUserId(string userId)
    {
        Record("SetUserId(…)");
        lock (gate) UserId = userId ?? "";
    }

    public void SetExtraDataHandler(Func<Dictionary<string, string>>? handler)
    {
        Record($"SetExtraDataHandler({(handler is null ? "null" : "set")})");
        extraData = handler;
    }

    /// <summary>A line of the SDK's own log.</summary>
    public void LogLine(LogType level, string text)
    {
        Record($"Log({level}, {text})");
        if (level is LogType.Log) Log.Info("[crash report] " + text);
        else Log.Warning("[crash report] " + text);
    }

    /// <summary>Builds and writes one report; the path of the file, or null when it could not be written.</summary>
    public string? Report(string kind, string message, string stack)
    {
        lock (gate)
        {
            if (handling) return null;
            handling = true;
            try { return Write(Compose(kind, message, stack)); }
            finally { handling = false; }
        }
    }

    void OnLog(string message, string stack, LogType type)
    {
        if (!Reports(type) || !Engine.HasCurrent || !ReferenceEquals(Engine.Current, engine)) return;
        Report(type.ToString(), message, stack);
    }

    void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception x) Report("Unhandled", x.GetType().Name + ": " + x.Message, x.StackTrace ?? "");
        else Report("Unhandled", e.ExceptionObject?.ToString() ?? "", "");
    }

    // Exception is the most severe kind; Error and Assert follow; Warning and Log are never reported.
    bool Reports(LogType type) => Severity(type) >= Severity(reportLevel);

    static int Severity(LogType type) => type switch
    {
        LogType.Exception => 4,
        LogType.Assert => 3,
        LogType.Error => 3,
        LogType.Warning => 1,
        _ => 0,
    };

    string Compose(string kind, string message, string stack)
    {
        var text = new StringBuilder();
        text.Append("time: ").Append(DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture)).Append('\n');
        text.Append("kind: ").Append(kind).Append('\n');
        text.Append("version: ").Append(VersionText).Append('\n');
        text.Append("user: ").Append(UserId).Append('\n');
        text.Append("message: ").Append(message).Append('\n');
        text.Append("stack:\n").Append(stack.TrimEnd()).Append('\n');
        text.Append("extra:\n");
        Dictionary<string, string>? extra = null;
        try { extra = extraData?.Invoke(); }
        catch (Exception e) { text.Append("  (extra data failed: ").Append(e.GetType().Name).Append(")\n"); }
        if (extra is not null)
            foreach ((string key, string value) in extra) text.Append("  ").Append(key).Append(": ").Append(value).Append('\n');
        return text.ToString();
    }

    string? Write(string text)
    {
        string temp = Path.Combine(folder, TempName);
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(temp, text, new UTF8Encoding(false));
            string name = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture,
                $"{Prefix}{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{Interlocked.Increment(ref sequence):D4}{Suffix}"));
            File.Move(temp, name, overwrite: false);
            Prune();
            return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Logging here would be reported again; the console is the one place left.
            Console.Error.WriteLine("[crash report] a report could not be written: " + e.GetType().Name);
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return null;
        }
    }

    void Prune()
    {
        string[] all = Reports();
        for (int i = 0; i < all.Length - Math.Max(1, KeptReports); i++)
        {
            try { File.Delete(all[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    void Record(string call)
    {
        lock (journal) journal.Add(call);
    }
}
