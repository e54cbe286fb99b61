using Kiln;

namespace Quillon;

/// <summary>The framework's log; it writes through the engine log.</summary>
public static partial class QuillonLog
{
    /// <summary>Writes an info line.</summary>
    public static void Info(string message) => Log.Info(message);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Log.Warning(message);

    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Log.Error(message);
}
