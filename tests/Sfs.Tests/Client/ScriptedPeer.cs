using System.Net;
using System.Net.Sockets;
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;

namespace Sfs.Tests.Client;

/// <summary>
/// A one-connection TCP server on loopback that a test drives step by step: accept, read what the client
/// sent, answer with messages or raw bytes, close. Every wait has a time limit.
/// </summary>
internal sealed class ScriptedPeer : IAsyncDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly TcpListener listener;
    private readonly SfsFrameReader frames = new();
    private readonly SfsPacketWriter writer = new();
    private readonly byte[] buffer = new byte[256 * 1024];
    private Socket? socket;
    private int have;
    private int at;

    private ScriptedPeer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Header byte of each packet read so far.</summary>
    public List<byte> Headers { get; } = [];

    public static ScriptedPeer Start() => new();

    public async Task AcceptAsync()
    {
        using var cts = new CancellationTokenSource(Wait);
        socket = await listener.AcceptSocketAsync(cts.Token);
        socket.NoDelay = true;
    }

    /// <summary>Accepts, reads the handshake and answers it.</summary>
    public async Task<SfsMessage> AcceptAndHandshakeAsync(string token = "token123", int ct = 1024, int ms = 500000)
    {
        await AcceptAsync();
        var hello = await ReceiveAsync();
        var p = new SFSObject();
        p.PutUtfString("tk", token);
        p.PutInt("ct", ct);
        p.PutInt("ms", ms);
        await SendAsync(0, 0, p);
        return hello;
    }

    /// <summary>The next whole packet as sent, header and length included.</summary>
    public async Task<byte[]> ReceivePacketAsync()
    {
        var (_, start, length) = await ReceiveCoreAsync();
        return buffer.AsSpan(start, length).ToArray();
    }

    public async Task<SfsMessage> ReceiveAsync() => (await ReceiveCoreAsync()).Message;

    // The buffer keeps the whole stream (tests send little), so a packet's bytes can be handed back as sent.
    private async Task<(SfsMessage Message, int Start, int Length)> ReceiveCoreAsync()
    {
        using var cts = new CancellationTokenSource(Wait);
        var start = at;
        while (true)
        {
            var input = new ReadOnlySpan<byte>(buffer, at, have - at);
            var before = input.Length;
            var whole = frames.TryReadMessage(ref input, out var message);
            at += before - input.Length;
            if (whole)
            {
                Headers.Add(buffer[start]);
                return (message, start, at - start);
            }

            if (have == buffer.Length)
            {
                throw new InvalidOperationException("ScriptedPeer: the client sent more than the peer keeps");
            }

            var n = await socket!.ReceiveAsync(buffer.AsMemory(have), SocketFlags.None, cts.Token);
            if (n == 0)
            {
                throw new IOException("the client closed the connection");
            }

            have += n;
        }
    }

    /// <summary>True when the client closes its side within the wait, reading and dropping anything it still sends.</summary>
    public async Task<bool> ClientClosedAsync()
    {
        using var cts = new CancellationTokenSource(Wait);
        var sink = new byte[4096];
        try
        {
            while (await socket!.ReceiveAsync(sink, SocketFlags.None, cts.Token) > 0)
            {
            }

            return true;
        }
        catch (SocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public byte[] Packet(byte controller, short action, SFSObject p, int threshold = SfsPacketWriter.NeverCompress) =>
        writer.Write(new SfsMessage(controller, action, p), threshold).ToArray();

    public Task SendAsync(byte controller, short action, SFSObject p, int threshold = SfsPacketWriter.NeverCompress) =>
        SendBytesAsync(Packet(controller, action, p, threshold));

    public Task SendExtensionAsync(string cmd, SFSObject p, int? room = null)
    {
        var o = new SFSObject();
        o.PutUtfString("c", cmd);
        o.PutSFSObject("p", p);
        if (room is { } r)
        {
            o.PutInt("r", r);
        }

        return SendAsync(1, 13, o);
    }

    public async Task SendBytesAsync(ReadOnlyMemory<byte> bytes)
    {
        using var cts = new CancellationTokenSource(Wait);
        while (!bytes.IsEmpty)
        {
            var n = await socket!.SendAsync(bytes, SocketFlags.None, cts.Token);
            bytes = bytes[n..];
        }
    }

    /// <summary>Sends bytes to a client that may have gone already (a late answer); a refused write is ignored.</summary>
    public async Task SendLateAsync(ReadOnlyMemory<byte> bytes)
    {
        try
        {
            await SendBytesAsync(bytes);
        }
        catch (SocketException)
        {
            // The client closed first: exactly the case a late answer is about.
        }
    }

    /// <summary>Writes one byte per socket write, pausing between them so that each arrives on its own.</summary>
    public async Task SendByteByByteAsync(byte[] bytes)
    {
        for (var i = 0; i < bytes.Length; i++)
        {
            await SendBytesAsync(bytes.AsMemory(i, 1));
            await Task.Delay(1);
        }
    }

    public void CloseClient()
    {
        socket?.Shutdown(SocketShutdown.Both);
        socket?.Dispose();
        socket = null;
    }

    public ValueTask DisposeAsync()
    {
        socket?.Dispose();
        listener.Stop();
        listener.Dispose();
        return ValueTask.CompletedTask;
    }
}
