using Platform.Engine.Services;

namespace Platform.Engine.Testing;

/// <summary>Secrets held in memory; <see cref="Refuse"/> makes every store fail, as a locked keyring would.</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> secrets = new(StringComparer.Ordinal);

    public bool Refuse { get; set; }

    public string? Get(string key) => secrets.GetValueOrDefault(key);

    public bool Set(string key, string secret)
    {
        if (Refuse)
        {
            return false;
        }

        secrets[key] = secret;
        return true;
    }

    public void Delete(string key) => secrets.Remove(key);
}
