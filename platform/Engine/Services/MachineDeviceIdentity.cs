/*
 * Computes a stable identifier on the first read of DeviceId and keeps it for the life of the
 * object. Derive hashes the first usable machine id file; only when it returns null does Stored
 * read, or make and save, a random identifier. Both paths give 32 lower-case hexadecimal digits,
 * so callers cannot tell them apart.
 */
using System.Security.Cryptography;
using System.Text;

namespace Platform.Engine.Services;

/// <summary>
/// The device identifier: the first 32 hexadecimal digits of SHA-256 over the app's salt and the machine id
/// ("/etc/machine-id", else "/var/lib/dbus/machine-id"), so the raw machine id never leaves the machine. Without a
/// machine id, a random identifier made on first use and kept in "device-id" in the data folder.
/// </summary>
public sealed class MachineDeviceIdentity : IDeviceIdentity
{
    private const int Digits = 32;
    private readonly Lazy<string> id;

    public MachineDeviceIdentity(string salt, IAppFolders folders, ILog log, IReadOnlyList<string>? machineIdFiles = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(salt);
        ArgumentNullException.ThrowIfNull(folders);
        ArgumentNullException.ThrowIfNull(log);
        var sources = machineIdFiles ?? ["/etc/machine-id", "/var/lib/dbus/machine-id"];
        // Lazy runs the factory once even when threads race, so two callers cannot each make a
        // different random id.
        id = new Lazy<string>(() => Derive(salt, sources) ?? Stored(folders, log));
    }

    /// <inheritdoc />
    public string DeviceId => id.Value;

    private static string? Derive(string salt, IReadOnlyList<string> sources)
    {
        foreach (var source in sources)
        {
            string machineId;
            try
            {
                machineId = File.ReadAllText(source).Trim();
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            if (machineId.Length == 0)
            {
                continue;
            }

            // The line break keeps salt and id apart: "app1" with "2f" and "app" with "12f" would
            // otherwise hash alike. Changing the salt, separator or encoding changes the id of
            // every machine that takes this path.
            var digest = SHA256.HashData(Encoding.UTF8.GetBytes(salt + "\n" + machineId));
            return Convert.ToHexStringLower(digest)[..Digits];
        }
        return null;
    }

    private static string Stored(IAppFolders folders, ILog log)
    {
        var path = Path.Combine(folders.DataFolder, "device-id");
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                // Text of another length or with other characters falls through to a new id, which
                // then replaces the file.
                if (text.Length == Digits && text.All(Uri.IsHexDigit))
                {
                    return text.ToLowerInvariant();
                }
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.Error($"device id file {path} could not be read: {exception.Message}");
        }
        // Each byte gives two digits, so 16 random bytes make the 32 that the check above expects
        // on the next run.
        var made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(Digits / 2));
        try
        {
            AtomicFile.Write(path, Encoding.ASCII.GetBytes(made), ownerOnly: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.Error($"device id file {path} could not be written; the id lasts this run only: {exception.Message}");
        }
        return made;
    }
}
