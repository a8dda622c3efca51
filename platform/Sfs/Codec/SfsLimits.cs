namespace Platform.Sfs.Codec;

/// <summary>
/// Every limit applied to bytes that come from a peer, in one place. Element counts are in any case checked
/// against the bytes that remain before anything is allocated.
/// </summary>
public sealed record SfsLimits
{
    /// <summary>Defaults for a client reading a server: generous sizes, bounded nesting.</summary>
    public static SfsLimits Default { get; } = new();

    /// <summary>Deepest nesting of objects and arrays accepted; the top-level object is depth 1.</summary>
    public int MaxDepth { get; init; } = 64;

    /// <summary>Largest declared payload length of one packet, compressed or not.</summary>
    public int MaxPacketSize { get; init; } = 16 * 1024 * 1024;

    /// <summary>Largest payload after inflating a compressed packet.</summary>
    public int MaxInflatedSize { get; init; } = 32 * 1024 * 1024;

    /// <summary>
    /// Most entries one payload may hold, all levels together: object entries, array elements and the items of
    /// text arrays, counted as their counts are read, before anything is made of them.
    /// </summary>
    public int MaxEntries { get; init; } = int.MaxValue;

    /// <summary>Longest key in bytes; the protocol allows at most 255.</summary>
    public int MaxKeyLength { get; init; } = 255;
}
