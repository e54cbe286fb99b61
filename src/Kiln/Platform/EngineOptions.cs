namespace Kiln;

/// <summary>What an engine is started with: its clock, folders and platform identity.</summary>
public sealed class EngineOptions
{
    /// <summary>The clock frames are measured with; tests pass a <see cref="ManualClock"/>.</summary>
    public IClock? Clock { get; init; }

    /// <summary>The writable data folder.</summary>
    public string PersistentDataPath { get; init; } = DefaultFolder("data");

    /// <summary>The read-only folder of packaged files.</summary>
    public string StreamingAssetsPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    public string TemporaryCachePath { get; init; } = Path.Combine(Path.GetTempPath(), "kel-cache");

    /// <summary>The application's own data folder.</summary>
    public string DataPath { get; init; } = AppContext.BaseDirectory;

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    /// <summary>Application version reported to the scripts.</summary>
    public string Version { get; init; } = "1.0.0";

    /// <summary>The device's language; the current UI culture's unless a test or the player sets it.</summary>
    public SystemLanguage SystemLanguage { get; init; } = SystemLanguages.FromCulture(System.Globalization.CultureInfo.CurrentUICulture);

    /// <summary>The device's unique identifier: a stable digest of this machine and user unless a test or the player sets it.</summary>
    public string DeviceUniqueIdentifier { get; init; } = MachineIdentifier();

    static string MachineIdentifier() => Convert.ToHexStringLower(System.Security.Cryptography.SHA1.HashData(
        System.Text.Encoding.UTF8.GetBytes(Environment.MachineName + "/" + Environment.UserName)));

    static string DefaultFolder(string leaf)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, "kel-host", leaf);
    }
}
