namespace Kel;

/// <summary>The platform's protected storage for secrets such as the saved login password.</summary>
public interface ICredentialStore
{
    /// <summary>Whether secrets can be stored here at all.</summary>
    bool IsAvailable { get; }

    /// <summary>Stores the secret under the key; false when the store refused it.</summary>
    bool Store(string key, string secret);

    /// <summary>The secret stored under the key, or null.</summary>
    string? Lookup(string key);
}
