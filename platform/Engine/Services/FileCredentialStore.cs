using System.Text.Json;

namespace Platform.Engine.Services;

/// <summary>
/// Secrets in "credentials.json" in the config folder, created with mode 0600 (user read and write only) and
/// replaced atomically on every change. A file found with wider permissions is narrowed to 0600 before it is read.
/// This is the fallback where no keyring answers; it protects against other users, not against the user himself.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly object gate = new();
    private readonly string path;
    private readonly ILog log;

    public FileCredentialStore(IAppFolders folders, ILog log)
    {
        ArgumentNullException.ThrowIfNull(folders);
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        path = Path.Combine(folders.ConfigFolder, "credentials.json");
    }

    /// <summary>The file the secrets live in.</summary>
    public string FilePath => path;

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return Read().GetValueOrDefault(key);
        }
    }

    public bool Set(string key, string secret)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(secret);
        lock (gate)
        {
            var entries = Read();
            entries[key] = secret;
            return Write(entries);
        }
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            var entries = Read();
            if (entries.Remove(key))
            {
                Write(entries);
            }
        }
    }

    private Dictionary<string, string> Read()
    {
        if (!File.Exists(path))
        {
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }

        try
        {
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0)
            {
                File.SetUnixFileMode(path, OwnerOnly);
                log.Error($"credential file {path} was readable by others; narrowed to owner only");
            }
            var entries = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(path));
            return entries is null ? new(StringComparer.Ordinal) : new(entries, StringComparer.Ordinal);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Error($"credential file {path} could not be read: {exception.GetType().Name}");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    private bool Write(Dictionary<string, string> entries)
    {
        try
        {
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(entries), ownerOnly: true);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.Error($"credential file {path} could not be written: {exception.GetType().Name}");
            return false;
        }
    }
}
