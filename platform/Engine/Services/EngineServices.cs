using Platform.Engine.Downloads;

namespace Platform.Engine.Services;

/// <summary>
/// The platform services a scene hands to its scripts. Made once per app run (or per test) and passed in; there is
/// no global instance. <see cref="CreateDefault"/> gives the real ones, <c>Testing.TestServices</c> the doubles.
/// </summary>
public sealed class EngineServices
{
    public required ILog Log { get; init; }
    public required IPreferences Preferences { get; init; }
    public required ICredentialStore Credentials { get; init; }
    public required IAppFolders Folders { get; init; }
    public required IDeviceIdentity Device { get; init; }
    public required IPlatformInfo Platform { get; init; }
    public required IBrowser Browser { get; init; }
    public required IRandomSource Random { get; init; }
    public required ILocalClock LocalTime { get; init; }
    public required IPictureDownloader Downloads { get; init; }
    public required IDesktopNotifier Notifier { get; init; }

    /// <summary>
    /// The real services for the app named <paramref name="appName"/> (a plain folder name): the user's folders,
    /// a console and file log, preferences and credentials in the config folder (or the keyring), the derived
    /// device id, the system browser, downloads decoded by <paramref name="decoder"/>, and desktop notifications
    /// over the session bus that name the app <paramref name="displayName"/> and its desktop entry and icon
    /// <paramref name="desktopId"/> (both <paramref name="appName"/> when null).
    /// </summary>
    public static EngineServices CreateDefault(string appName, IPictureDecoder decoder, DownloadOptions? downloads = null,
        string? desktopId = null, string? displayName = null)
    {
        var folders = AppFolders.ForUser(appName);
        var log = new ConsoleFileLog(folders.DataFolder);
        return new EngineServices
        {
            Log = log,
            Folders = folders,
            Preferences = new FilePreferences(folders, log),
            Credentials = CredentialStores.Open(appName, folders, log),
            Device = new MachineDeviceIdentity(appName, folders, log),
            Platform = new OsPlatformInfo(),
            Browser = new SystemBrowser(log),
            Random = new SystemRandomSource(),
            LocalTime = new SystemLocalClock(),
            Downloads = new HttpPictureDownloader(decoder, log, downloads),
            Notifier = new DBusDesktopNotifier(log, displayName ?? appName, desktopId ?? appName, desktopId ?? appName),
        };
    }
}
