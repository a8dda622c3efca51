using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Platform.Sfs.Codec;
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;

namespace Load;

/// <summary>
/// One load connection on a raw socket: handshake, sign-in to "proto", then an "echo" {fid, d} at a fixed
/// period, each answer awaited (at most one period) and checked for its fid and bytes. Async throughout,
/// so thousands of them share the thread pool. Failures are counted in <see cref="LoadStats"/>, never thrown
/// out of <see cref="RunAsync"/>.
/// </summary>
internal sealed class LoadClient : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly SfsPacketWriter writer = new();
    private readonly SfsFrameReader reader = new();
    private readonly byte[] buffer = new byte[2048];
    private readonly SFSObject echo;
    private readonly byte[] data;
    private int compressionThreshold = SfsPacketWriter.NeverCompress;
    private int have;
    private int at;

    public LoadClient(int dataBytes, int seed)
    {
        data = new byte[dataBytes];
        new Random(seed).NextBytes(data);
        echo = new SFSObject(2);
        echo.PutInt("fid", 0);
        echo.PutByteArray("d", data);
    }

    /// <summary>Round-trip times of the answered echoes, in milliseconds.</summary>
    public List<double> Latencies { get; } = [];

    /// <summary>Size of the last echo request packet written.</summary>
    public int RequestPacketBytes { get; private set; }

    /// <summary>Connects, handshakes and signs in as <paramref name="name"/>; throws on any failure or after <paramref name="cancellation"/>.</summary>
    public async Task SignInAsync(int port, string name, CancellationToken cancellation)
    {
        socket.NoDelay = true;
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), cancellation).ConfigureAwait(false);
        var hs = new SFSObject(2);
        hs.PutUtfString("api", "1.8.6");
        hs.PutUtfString("cl", "Load");
        await SendAsync(new SfsMessage(SfsMessage.SystemController, SystemActions.Handshake, hs), cancellation).ConfigureAwait(false);
        var answer = await ReadAsync(cancellation).ConfigureAwait(false);
        if (answer.Action != SystemActions.Handshake || answer.Params.GetUtfString("tk").Length == 0)
        {
            throw new InvalidOperationException($"handshake answered with {answer}");
        }

        compressionThreshold = (int)(SfsMessage.AnyInteger(answer.Params, "ct") ?? SfsPacketWriter.NeverCompress);

        var login = new SFSObject(3);
        login.PutUtfString("zn", "proto");
        login.PutUtfString("un", name);
        login.PutUtfString("pw", string.Empty);
        await SendAsync(new SfsMessage(SfsMessage.SystemController, SystemActions.Login, login), cancellation).ConfigureAwait(false);
        answer = await ReadAsync(cancellation).ConfigureAwait(false);
        if (answer.Action != SystemActions.Login || answer.Params.ContainsKey("ec"))
        {
            throw new InvalidOperationException($"sign-in answered with {answer}");
        }
    }

    /// <summary>
    /// Sends an echo at <paramref name="firstAt"/> and then every <paramref name="period"/> (Stopwatch
    /// ticks) until <paramref name="endAt"/>; each answer must come within one period. The first failure
    /// ends the connection's run and is counted.
    /// </summary>
    public async Task RunAsync(LoadStats stats, long firstAt, long period, long endAt, CancellationToken cancellation)
    {
        using var answerLimit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        var fid = 0;
        try
        {
            for (var due = firstAt; due < endAt; due += period)
            {
                var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
                if (wait > TimeSpan.Zero)
                {
                    await Task.Delay(wait, cancellation).ConfigureAwait(false);
                }

                echo.PutInt("fid", ++fid);
                var sentAt = Stopwatch.GetTimestamp();
                answerLimit.CancelAfter(TimeSpan.FromSeconds(period / (double)Stopwatch.Frequency));
                await SendAsync(new SfsMessage(SfsMessage.ExtensionController, SystemActions.CallExtension, Request()), answerLimit.Token).ConfigureAwait(false);
                Interlocked.Increment(ref stats.Sent);
                SfsMessage answer;
                try
                {
                    answer = await ReadAsync(answerLimit.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
                {
                    Interlocked.Increment(ref stats.Unanswered);
                    return;
                }

                Latencies.Add(Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds);
                if (!answerLimit.TryReset())
                {
                    // The limit fired as the answer came in: it was late all the same.
                    Interlocked.Increment(ref stats.Unanswered);
                    return;
                }

                if (!IsEchoOf(answer, fid))
                {
                    Interlocked.Increment(ref stats.WrongAnswers);
                    return;
                }

                Interlocked.Increment(ref stats.Answered);
            }
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            // The run was stopped.
        }
        catch (OperationCanceledException)
        {
            // A send that could not be written within one period.
            Interlocked.Increment(ref stats.Unanswered);
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or SfsProtocolException or InvalidOperationException)
        {
            Interlocked.Increment(ref stats.ConnectionsLost);
        }
    }

    /// <summary>Length of the "d" bytes that makes an echo request packet of <paramref name="packetBytes"/> bytes.</summary>
    public static int DataBytesFor(int packetBytes)
    {
        var probe = new LoadClient(0, 0);
        probe.Dispose();
        var overhead = new SfsPacketWriter().Write(new SfsMessage(SfsMessage.ExtensionController, SystemActions.CallExtension, probe.Request()), SfsPacketWriter.NeverCompress).Length;
        return Math.Max(0, packetBytes - overhead);
    }

    public void Dispose() => socket.Dispose();

    private SFSObject Request()
    {
        var p = new SFSObject(3);
        p.PutUtfString("c", "echo");
        p.PutInt("r", -1);
        p.PutSFSObject("p", echo);
        return p;
    }

    private bool IsEchoOf(SfsMessage answer, int fid)
    {
        if (answer.Controller != SfsMessage.ExtensionController || answer.Params.GetUtfString("c") != "echo")
        {
            return false;
        }

        var p = answer.Params.GetSFSObject("p");
        return p.GetInt("fid") == fid && p.GetByteArray("d").AsSpan().SequenceEqual(data);
    }

    private async ValueTask SendAsync(SfsMessage message, CancellationToken cancellation)
    {
        var packet = writer.Write(message, compressionThreshold);
        RequestPacketBytes = packet.Length;
        while (!packet.IsEmpty)
        {
            packet = packet[await socket.SendAsync(packet, SocketFlags.None, cancellation).ConfigureAwait(false)..];
        }
    }

    private async ValueTask<SfsMessage> ReadAsync(CancellationToken cancellation)
    {
        while (true)
        {
            if (at < have)
            {
                var input = new ReadOnlySpan<byte>(buffer, at, have - at);
                var got = reader.TryReadMessage(ref input, out var message);
                at = have - input.Length;
                if (got)
                {
                    return message;
                }
            }

            have = await socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None, cancellation).ConfigureAwait(false);
            at = 0;
            if (have == 0)
            {
                throw new IOException("the server closed the connection");
            }
        }
    }
}
