namespace Kiln;

/// <summary>Facts about the device the current engine runs on.</summary>
public static class DeviceInfo
{
    /// <summary>The device's unique identifier, stable across runs.</summary>
    public static string UniqueIdentifier => Engine.Current.Options.DeviceUniqueIdentifier;
}
