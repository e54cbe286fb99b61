using Kel;
using Kiln;

public static partial class GameCommon
{
    /// <summary>Where the saved login password goes; never the plain settings or a file.</summary>
    public static ICredentialStore CredentialStore { get; set; } = new SecretServiceStore();

    /// <summary>Keeps the login name in the settings and the password in the protected credential storage.</summary>
    public static void SaveUsrLoginDataFromKiln(string name, string password)
    {
        if (string.IsNullOrEmpty(name)) Kiln.Log.Info("Save USRNAME is Null!");
        else Settings.SetString("USRNAME", name);
        if (string.IsNullOrEmpty(password)) Kiln.Log.Info("Save PW is Null!");
        else if (!CredentialStore.IsAvailable || !CredentialStore.Store("PW", password))
            Kiln.Log.Warning("No protected credential storage: the password is not saved.");
        Settings.Save();
    }

    /// <summary>Placeholder texts, never the stored name or password.</summary>
    public static string[] GetSavedLoginDataFromKiln()
    {
        Kiln.Log.Info("GetSavedLoginDataFromKiln");
        return ["*", "*"];
    }
}
