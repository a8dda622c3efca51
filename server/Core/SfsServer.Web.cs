using System.Collections.Concurrent;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Server.Core;

public sealed partial class SfsServer
{
    // The web connections holding a slot, by Kestrel's connection id.
    private readonly ConcurrentDictionary<string, WebSlot> webSlots = new(StringComparer.Ordinal);

    /// <summary>
    /// Sets the limits of a web host beside this server (the WebSocket endpoint, the pictures): small request
    /// lines and headers, and a connection that idles or trickles before its request is complete, or between
    /// requests, is closed within <see cref="Config.ServerSettings.WebHeadersSeconds"/>.
    /// </summary>
    public void LimitWebHost(KestrelServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var seconds = TimeSpan.FromSeconds(Settings.WebHeadersSeconds);
        options.AddServerHeader = false;
        options.Limits.MaxRequestLineSize = 2048;
        options.Limits.MaxRequestHeadersTotalSize = 8192;
        options.Limits.MaxRequestHeaderCount = 32;
        options.Limits.MaxRequestBodySize = 1024;
        options.Limits.RequestHeadersTimeout = seconds;
        options.Limits.KeepAliveTimeout = seconds;
        // The web host wants a grace period of more than a second.
        var grace = TimeSpan.FromSeconds(Math.Max(2, Settings.WebHeadersSeconds));
        options.Limits.MinRequestBodyDataRate = new MinDataRate(240, grace);
        options.Limits.MinResponseDataRate = new MinDataRate(240, grace);
        options.Limits.MaxConcurrentConnections = Slots.Max;
        options.Limits.MaxResponseBufferSize = Settings.SendBufferBytes;
        options.ConfigureHttpsDefaults(https => https.HandshakeTimeout = seconds);
    }

    /// <summary>
    /// Gives the sockets of a web host beside this server the small kernel send buffer of the server's own
    /// (accepted sockets inherit the listener's).
    /// </summary>
    public void UseSmallSendBuffers(IWebHostBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.UseSockets(options => options.CreateBoundListenSocket = endPoint =>
        {
            var socket = SocketTransportOptions.CreateDefaultBoundListenSocket(endPoint);
            socket.SendBufferSize = Settings.SendBufferBytes;
            return socket;
        });
    }

    /// <summary>
    /// Counts every connection of a web listener in this server's connection budget (in all and per address)
    /// from the moment it is accepted: one that gets no slot is closed before a byte is read. HTTP/1.1 only,
    /// so that one counted connection carries one request at a time. Call before any TLS is added.
    /// </summary>
    public void CountWebConnections(ListenOptions listen)
    {
        ArgumentNullException.ThrowIfNull(listen);
        listen.Protocols = HttpProtocols.Http1;
        listen.Use(next => connection => CountedAsync(next, connection));
    }

    private async Task CountedAsync(ConnectionDelegate next, ConnectionContext connection)
    {
        if (!TryReserveSession(connection.RemoteEndPoint))
        {
            connection.Abort();
            return;
        }

        var slot = new WebSlot(PeerAddress.Of(connection.RemoteEndPoint));
        webSlots[connection.ConnectionId] = slot;
        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            webSlots.TryRemove(connection.ConnectionId, out _);
            if (!slot.Claimed)
            {
                Slots.Release(slot.Address);
            }
        }
    }

    /// <summary>
    /// The slot of a web connection, for the session it becomes: from then on the session gives it back. Null
    /// when the connection holds none (or a session has it already).
    /// </summary>
    private WebSlot? ClaimWebSlot(string connectionId)
    {
        if (!webSlots.TryGetValue(connectionId, out var slot) || slot.Claimed)
        {
            return null;
        }

        slot.Claimed = true;
        return slot;
    }

    /// <summary>A slot held by a web connection; claimed once its session registers.</summary>
    private sealed class WebSlot(string address)
    {
        public string Address { get; } = address;

        public bool Claimed { get; set; }
    }
}
