namespace Kel;

/// <summary>The scripts' platform-neutral handle on the crash-report SDK.</summary>
public interface IBuglyPlatform
{
    void Init();

    /// <summary>Extra data attached to every later report; a key set again keeps its last value.</summary>
    void SetParams(string key, string value);

    void SetUserID(string userID);
}
