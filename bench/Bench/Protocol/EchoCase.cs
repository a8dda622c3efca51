namespace Bench.Protocol;

/// <summary>
/// One round-trip case: the request packet size and the server's compression threshold ("ct"), which the
/// client takes from the handshake; payloads longer than it are zlib-compressed both ways.
/// </summary>
/// <remarks>
/// <see cref="Compressible"/> fills the request with repeated record lines, as real answers and requests
/// read; otherwise with random bytes, the worst case for zlib.
/// </remarks>
public sealed record EchoCase(int Size, int CompressionThreshold, bool Compressible = false)
{
    /// <summary>The server's default threshold.</summary>
    public const int DefaultThreshold = 1024;

    public static IEnumerable<EchoCase> All { get; } =
    [
        new(100, DefaultThreshold),
        new(4096, DefaultThreshold),
        new(4096, DefaultThreshold, Compressible: true),
        new(4096, 1024 * 1024),
    ];

    public override string ToString() =>
        (Size > CompressionThreshold ? $"{Size} B zlib" : $"{Size} B") + (Compressible ? " lines" : "");
}
