namespace Kel;

/// <summary>The crash-report handle of platforms without the SDK: every call is accepted and does nothing.</summary>
public sealed class BuglyDefaultPlatform : IBuglyPlatform
{
    public void Init() { }

    public void SetParams(string key, string value) { }

    public void SetUserID(string userID) { }
}
