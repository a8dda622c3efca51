using System.Net.Sockets;
using Platform.Sfs.Codec;
using Platform.Sfs.Protocol;

namespace Platform.Sfs.Client;

/// <summary>
/// One connection attempt of an <see cref="SfsClient"/>: the socket, what the handshake told, and the state
/// that decides whether its events may still be queued. <see cref="State"/> and <see cref="Generation"/> are
/// changed only under the client's gate; the socket is written only under <see cref="SendLock"/>.
/// </summary>
internal sealed class SfsConnection(string host, int port, SfsLimits limits) : IDisposable
{
    internal enum Phase
    {
        Connecting,
        Open,
        Closed,
    }

    private volatile Phase state;
    private Socket? socket;
    private int disposed;

    public string Host { get; } = host;

    public int Port { get; } = port;

    /// <summary>Set once by the reader; a full fence, so that a racing <see cref="Dispose"/> sees it or the reader sees the dispose.</summary>
    public Socket? Socket
    {
        get => Volatile.Read(ref socket);
        set => Interlocked.Exchange(ref socket, value);
    }

    public Phase State
    {
        get => state;
        set => state = value;
    }

    /// <summary>Bumped when the owner discards what this connection queued; events carry the value they were queued with.</summary>
    public int Generation { get; set; }

    /// <summary>Set when the one loss event of this connection is queued; "manual" for our own disconnection.</summary>
    public string? LossReason { get; set; }

    /// <summary>Set when that loss event has been delivered.</summary>
    public bool LossDelivered { get; set; }

    public object SendLock { get; } = new();

    public SfsPacketWriter Writer { get; } = new(limits);

    /// <summary>The background task that connects and reads; set once, right after it starts.</summary>
    public Task Reader { get; set; } = Task.CompletedTask;

    public string? SessionToken { get; set; }

    public int CompressionThreshold { get; set; } = SfsClient.DefaultCompressionThreshold;

    public int MaxMessageSize { get; set; } = SfsClient.DefaultMaxMessageSize;

    /// <summary>Closes the socket; safe to call more than once and from any thread.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0)
        {
            // Taking the send lock here would let a blocked write stall the caller; closing the socket is
            // what unblocks that write.
            Socket?.Dispose();
        }
    }

    public bool IsDisposed => Volatile.Read(ref disposed) != 0;
}
