namespace Platform.Render;

/// <summary>Settings of the renderer.</summary>
public sealed record RenderOptions
{
    /// <summary>A font file used when the system has no Chinese font (a setting of the app); null for none.</summary>
    public string? FontPath { get; init; }

    /// <summary>Largest width or height a decoded picture may have; larger ones are refused. 4096 by default.</summary>
    public int MaxTextureSide { get; init; } = 4096;

    /// <summary>Largest encoded picture accepted, in bytes; larger ones are refused unread. 16 MiB by default.</summary>
    public int MaxEncodedBytes { get; init; } = 16 * 1024 * 1024;
}
