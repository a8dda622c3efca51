namespace Platform.Engine.Services;

/// <summary>
/// The app's folders. <see cref="ForUser"/> follows the XDG base directories ($XDG_DATA_HOME, default
/// ~/.local/share; $XDG_CONFIG_HOME, default ~/.config) and the platform's own folders elsewhere;
/// <see cref="Under"/> puts both below one root (tests, portable runs). Folders are created on first use.
/// </summary>
public sealed class AppFolders : IAppFolders
{
    private AppFolders(string dataFolder, string configFolder)
    {
        DataFolder = dataFolder;
        ConfigFolder = configFolder;
    }

    /// <inheritdoc />
    public string DataFolder { get; }

    /// <inheritdoc />
    public string ConfigFolder { get; }

    /// <summary>The user's folders for the app named <paramref name="appName"/> (a plain folder name).</summary>
    public static AppFolders ForUser(string appName)
    {
        CheckName(appName);
        string data, config;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            data = Absolute(Environment.GetEnvironmentVariable("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share");
            config = Absolute(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config");
        }
        else
        {
            data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        return Make(Path.Combine(data, appName), Path.Combine(config, appName));
    }

    /// <summary>Data in "<paramref name="root"/>/data", configuration in "<paramref name="root"/>/config".</summary>
    public static AppFolders Under(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        return Make(Path.Combine(root, "data"), Path.Combine(root, "config"));
    }

    private static AppFolders Make(string data, string config)
    {
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(config);
        return new AppFolders(data, config);
    }

    // The XDG rules ignore relative paths.
    private static string? Absolute(string? path) => string.IsNullOrEmpty(path) || !Path.IsPathRooted(path) ? null : path;

    private static void CheckName(string appName)
    {
        ArgumentException.ThrowIfNullOrEmpty(appName);
        if (appName is "." or ".." || appName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || appName.Contains('/') || appName.Contains('\\'))
        {
            throw new ArgumentException($"\"{appName}\" is not a plain folder name.", nameof(appName));
        }
    }
}
