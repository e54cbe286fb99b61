namespace Quillon;

public static partial class QuillonLog
{
    /// <summary>Writes an error line only while the host's debug switch is on.</summary>
    public static void RedError(string message)
    {
        if (HelpersBridge.debugModel) Error(message);
    }
}
