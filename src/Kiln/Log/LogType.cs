namespace Kiln;

/// <summary>Kind of an engine log entry, numbered as the engine's log-message event reports it.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
