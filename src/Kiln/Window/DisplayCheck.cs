namespace Kiln;

/// <summary>
/// Whether a window can be opened at all. The window library crashes the process when it cannot
/// reach a display, so the player asks first and fails with a message instead.
/// </summary>
public static class DisplayCheck
{
    /// <summary>False with the reason when no X display is reachable on Linux; true elsewhere.</summary>
    public static bool IsAvailable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set (run under xvfb-run for a virtual display)";
            return false;
        }
        // A local display ":N" or ":N.S" listens on /tmp/.X11-unix/XN; remote ones cannot be checked here.
        if (display.StartsWith(':'))
        {
            string number = display[1..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{number}") && !Directory.Exists($"/tmp/.X11-unix/X{number}"))
            {
                reason = $"no X server listens on display {display}";
                return false;
            }
        }
        return true;
    }
}
