namespace Packer;

/// <summary>The host's formats as the host bridge writes them; null until the bridge offers its writers.</summary>
public static class HostFormats
{
    /// <summary>The host's formats, or null when they are not available.</summary>
    public static IHostFormats? TryCreate() => null;
}
