using Platform.Sfs.Codec;

namespace Platform.Sfs.Client;

/// <summary>
/// Settings of an <see cref="SfsClient"/>, fixed when the client is made. Every limit on bytes that come from
/// the server is in <see cref="Limits"/>.
/// </summary>
public sealed class SfsClientOptions
{
    /// <summary>Longest <see cref="ConnectTimeout"/>: the longest wait a timer can be set to.</summary>
    public static readonly TimeSpan MaxConnectTimeout = TimeSpan.FromMilliseconds(uint.MaxValue - 1.0);

    /// <summary>Time allowed for the TCP connect and the handshake answer together; at most <see cref="MaxConnectTimeout"/>.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Time a single socket write may block before the connection is treated as lost.</summary>
    public TimeSpan SendTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Limits applied to every packet the server sends (packet size, inflated size, depth, key length); depth and key length also bound what the client encodes.</summary>
    public SfsLimits Limits { get; init; } = SfsLimits.Default;

    /// <summary>Client API version sent in the handshake ("api"); the server checks it against its minimum.</summary>
    public string ApiVersion { get; init; } = "1.8.6";

    /// <summary>Free text describing the client, sent in the handshake ("cl").</summary>
    public string ClientDetails { get; init; } = "CSharp";

    /// <summary>
    /// Turns the host and port given to <see cref="SfsClient.Connect"/> into the address actually dialled (a host
    /// map); null dials them as given. Runs on the client's background task inside the connect time limit; an
    /// exception it throws fails the attempt like a refused connection.
    /// </summary>
    public Func<string, int, CancellationToken, ValueTask<(string Host, int Port)>>? ResolveAddress { get; init; }

    /// <summary>Size of the buffer the background reader receives into.</summary>
    public int ReceiveBufferSize { get; init; } = 64 * 1024;

    /// <summary>Events waiting for <see cref="SfsClient.ProcessEvents()"/> above which the socket is not read until the owner catches up.</summary>
    public int MaxQueuedEvents { get; init; } = 20_000;

    internal void Validate()
    {
        if (ConnectTimeout <= TimeSpan.Zero || ConnectTimeout > MaxConnectTimeout)
        {
            throw new ArgumentOutOfRangeException(nameof(ConnectTimeout), ConnectTimeout, "SfsClientOptions.ConnectTimeout must be positive and at most 49 days.");
        }

        if (SendTimeout <= TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(SendTimeout), SendTimeout, "SfsClientOptions.SendTimeout must be positive.");
        }

        if (ReceiveBufferSize < 256)
        {
            throw new ArgumentOutOfRangeException(nameof(ReceiveBufferSize), ReceiveBufferSize, "SfsClientOptions.ReceiveBufferSize must be at least 256.");
        }

        ArgumentNullException.ThrowIfNull(Limits);
        ArgumentException.ThrowIfNullOrEmpty(ApiVersion);
        ArgumentNullException.ThrowIfNull(ClientDetails);
    }
}
