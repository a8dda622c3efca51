namespace Platform.Engine.Services;

/// <summary>Where the app keeps its files.</summary>
public interface IAppFolders
{
    /// <summary>The persistent data folder: files that outlive app updates (the local settings file, logs).</summary>
    string DataFolder { get; }

    /// <summary>The user's configuration folder for this app (preferences, the credential file).</summary>
    string ConfigFolder { get; }
}
