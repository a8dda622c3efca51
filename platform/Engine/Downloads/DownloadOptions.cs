namespace Platform.Engine.Downloads;

/// <summary>Limits for downloads from addresses the app does not control.</summary>
public sealed record DownloadOptions
{
    /// <summary>Largest body accepted, in bytes; a larger one fails the download before it is read further.</summary>
    public long MaxBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Longest a whole download (connection, headers and body) may take.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Most redirects followed (to http or https addresses only).</summary>
    public int MaxRedirects { get; init; } = 5;
}
