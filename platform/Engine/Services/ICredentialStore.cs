namespace Platform.Engine.Services;

/// <summary>
/// A protected store for secrets such as the remembered password: the OS keyring where one answers, otherwise a
/// file only the user can read. Secrets are never written to the logs or to the plain preferences.
/// </summary>
public interface ICredentialStore
{
    /// <summary>The secret under <paramref name="key"/>, or null when there is none (or the store cannot be read).</summary>
    string? Get(string key);

    /// <summary>Stores a secret; false (and a log line without the secret) when the store refused it.</summary>
    bool Set(string key, string secret);

    /// <summary>Removes a secret; a missing key is no error.</summary>
    void Delete(string key);
}
