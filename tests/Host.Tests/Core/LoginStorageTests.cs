/*
 * Checks how GameCommon divides a saved login: the user name goes to Settings, the password to
 * whichever ICredentialStore is set in GameCommon.CredentialStore. Tests that save a login first
 * put a FakeStore there, available or not, and then look at the store, the settings and the files
 * on disk. The property is static and outlives a test, so Dispose puts back the store that was
 * there before. The last test asks the real SecretServiceStore instead.
 */
using Kel;
using Kiln;

namespace Host.Tests.Core;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the credential
/// store is shared by the whole process.
/// </summary>
[Collection("Credential store")]
public sealed class LoginStorageTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("login").FullName;
    readonly Engine engine;
    /// <summary>
    /// Read by the field initializer, so before a test body can replace the store.
    /// </summary>
    readonly ICredentialStore original = GameCommon.CredentialStore;

    public LoginStorageTests() =>
        engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = folder });

    public void Dispose()
    {
        GameCommon.CredentialStore = original;
        engine.Dispose();
        Directory.Delete(folder, true);
    }

    sealed class FakeStore(bool available) : ICredentialStore
    {
        public readonly Dictionary<string, string> Items = [];
        public bool IsAvailable => available;
        public bool Store(string key, string secret)
        {
            if (!available) return false;
            Items[key] = secret;
            return true;
        }
        public string? Lookup(string key) => Items.GetValueOrDefault(key);
    }

    [Fact]
    public void The_name_goes_to_the_settings_and_the_password_only_to_the_protected_store()
    {
        var store = new FakeStore(true);
        GameCommon.CredentialStore = store;
        GameCommon.SaveUsrLoginDataFromKiln("player1", "s3cret-密码");
        Assert.Equal("player1", Settings.GetString("USRNAME"));
        Assert.Equal("s3cret-密码", store.Lookup("PW"));
        Assert.False(Settings.HasKey("PW"));
        // Looks for the ASCII part alone, so escaping of the other characters could not hide the
        // password.
        foreach (string file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain("s3cret", File.ReadAllText(file));
        Assert.Equal(["*", "*"], GameCommon.GetSavedLoginDataFromKiln());
    }

    [Fact]
    public void Without_a_store_the_password_is_dropped_with_a_warning()
    {
        GameCommon.CredentialStore = new FakeStore(false);
        using (var log = new LogCapture())
        {
            GameCommon.SaveUsrLoginDataFromKiln("", "pw");
            Assert.Contains(log.Warnings, w => w.Contains("password is not saved"));
        }
        // The name passed above is empty, and an empty name leaves no key behind.
        Assert.False(Settings.HasKey("USRNAME"));
    }

    [Fact]
    public void The_secret_service_without_a_session_bus_stores_nothing()
    {
        string? bus = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (!string.IsNullOrEmpty(bus)) return; // a real desktop session: nothing to show here
        using var store = new SecretServiceStore();
        Assert.False(store.IsAvailable);
        Assert.False(store.Store("PW", "x"));
        Assert.Null(store.Lookup("PW"));
    }
}
