using Platform.Engine.Services;

namespace Platform.Engine.Testing;

/// <summary>
/// Test doubles for every platform service, kept typed so a test can look at them, and the
/// <see cref="EngineServices"/> made from them. Each instance is separate, so tests can run in parallel.
/// </summary>
public sealed class TestServices
{
    public TestServices(DateTime? localTime = null, PlatformKind platform = PlatformKind.Linux, string? folder = null)
    {
        Log = new MemoryLog();
        Browser = new RecordingBrowser(Log);
        LocalTime = new ManualLocalClock(localTime ?? new DateTime(2024, 3, 5, 14, 7, 0, DateTimeKind.Local));
        Platform = new FixedPlatformInfo(platform);
        Folders = AppFolders.Under(folder ?? Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N")));
        Services = new EngineServices
        {
            Log = Log,
            Preferences = Preferences,
            Credentials = Credentials,
            Folders = Folders,
            Device = Device,
            Platform = Platform,
            Browser = Browser,
            Random = Random,
            LocalTime = LocalTime,
            Downloads = Downloads,
            Notifier = Notifier,
        };
    }

    public MemoryLog Log { get; }
    public MemoryPreferences Preferences { get; } = new();
    public MemoryCredentialStore Credentials { get; } = new();
    public AppFolders Folders { get; }
    public FixedDeviceIdentity Device { get; } = new();
    public FixedPlatformInfo Platform { get; }
    public RecordingBrowser Browser { get; }
    public ScriptedRandomSource Random { get; } = new();
    public ManualLocalClock LocalTime { get; }
    public ScriptedPictureDownloader Downloads { get; } = new();
    public RecordingNotifier Notifier { get; } = new();

    /// <summary>The services object to hand to a loop or host.</summary>
    public EngineServices Services { get; }
}
