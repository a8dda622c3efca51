using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;

namespace Load;

/// <summary>The attacks on the web ports, the shared queues and the permits.</summary>
internal static partial class Attacks
{
    private static async Task<string> WebIdleAsync(AttackContext c)
    {
        var count = c.Scaled(9_000);
        var held = new ConcurrentBag<Socket>();
        var refused = 0;
        try
        {
            await EachAsync(count, 200, async i =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(AttackContext.From(20 + (i % 200 / 250), i % 200), 0));
                    await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, i % 2 == 0 ? c.WsPort : c.AvatarPort), c.Stop).ConfigureAwait(false);
                    held.Add(socket);

                    // A third idle, a third send half a request line, a third trickle a header a byte at a time.
                    if (i % 3 == 1)
                    {
                        await socket.SendAsync("GET /BlueBox/websocket HTTP/1.1\r\nHo"u8.ToArray(), c.Stop).ConfigureAwait(false);
                    }
                    else if (i % 3 == 2)
                    {
                        _ = TrickleAsync(socket, c.Stop);
                    }
                }
                catch (SocketException)
                {
                    Interlocked.Increment(ref refused);
                    socket.Dispose();
                }
            }).ConfigureAwait(false);

            await Task.Delay(TimeSpan.FromSeconds(2), c.Stop).ConfigureAwait(false);
            var owner = await OwnerSignsInAsync(c).ConfigureAwait(false);
            await Task.Delay(TimeSpan.FromSeconds(10), c.Stop).ConfigureAwait(false);
            var open = held.Count(IsOpen);
            return Text($"{held.Count} connected, {refused} refused; {open} still open 12 s later; boss01 from 127.0.0.1 meanwhile: {owner}");
        }
        finally
        {
            foreach (var socket in held)
            {
                socket.Dispose();
            }
        }

        static async Task TrickleAsync(Socket socket, CancellationToken stop)
        {
            try
            {
                await socket.SendAsync("GET /avatars/100001.png HTTP/1.1\r\nHost: x\r\nX-Slow: "u8.ToArray(), stop).ConfigureAwait(false);
                while (!stop.IsCancellationRequested)
                {
                    await Task.Delay(TimeSpan.FromSeconds(1), stop).ConfigureAwait(false);
                    await socket.SendAsync("a"u8.ToArray(), stop).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // Closed by the server, as it should be.
            }
        }
    }

    private static async Task<string> WsPingsAsync(AttackContext c)
    {
        var count = c.Scaled(200);
        var pings = 0L;
        var closed = 0;
        var until = Stopwatch.GetTimestamp() + 10 * Stopwatch.Frequency;
        await EachAsync(count, count, async i =>
        {
            using var socket = await WebSocketAsync(c, AttackContext.From(21, i)).ConfigureAwait(false);
            var ping = new byte[] { 0x89, 0x84, 0, 0, 0, 0, 1, 2, 3, 4 };
            var burst = Enumerable.Repeat(ping, 100).SelectMany(b => b).ToArray();
            var drain = DrainSocketAsync(socket, c.Stop);
            try
            {
                while (Stopwatch.GetTimestamp() < until)
                {
                    await socket.SendAsync(burst, c.Stop).ConfigureAwait(false);
                    Interlocked.Add(ref pings, 100);
                }
            }
            catch (SocketException)
            {
                Interlocked.Increment(ref closed);
            }

            socket.Dispose();
            await drain.ConfigureAwait(false);
        }).ConfigureAwait(false);
        return Text($"{pings} pings sent on {count} connections; {closed} connections closed by the server while sending");
    }

    private static async Task<string> SlowManyAsync(AttackContext c)
    {
        var count = c.Scaled(5_000);
        var connected = 0;
        var p = new SFSObject();
        p.PutUtfString("function", "ApplyInfo");
        p.PutInt("fid", 1);
        var one = AttackClient.Extension("ApplyInfo", p);
        var batch = Enumerable.Repeat(one, 100).SelectMany(b => b).ToArray();
        await EachAsync(count, 200, async i =>
        {
            var client = await AttackClient.SignedInAsync(c.Port, AttackContext.From(30 + (i % 200 / 250), i % 200), "login", string.Empty, c.Stop).ConfigureAwait(false);
            c.Held.Add(client);
            Interlocked.Increment(ref connected);
            using var pause = CancellationTokenSource.CreateLinkedTokenSource(c.Stop);
            pause.CancelAfter(TimeSpan.FromSeconds(5));
            try
            {
                await client.SendAsync(batch, pause.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!c.Stop.IsCancellationRequested)
            {
                // The server stopped taking its requests: it reads no answers, so it is slowed down.
            }
        }).ConfigureAwait(false);
        await Task.Delay(TimeSpan.FromSeconds(10), c.Stop).ConfigureAwait(false);
        var open = c.Held.Count(h => h.IsOpen);
        return Text($"{connected} guests sent 100 ApplyInfo each without reading; {open} still open 10 s later");
    }

    private static async Task<string> PlayerSlotsAsync(AttackContext c)
    {
        var count = c.Scaled(9_999);
        var signedIn = 0;
        var p = new SFSObject();
        p.PutUtfString("function", "UserLogin");
        p.PutInt("fid", 1);
        p.PutUtfString("unionid", "demo-union-100001");
        var login = AttackClient.Extension("UserLogin", p);
        await EachAsync(count, 200, async i =>
        {
            var client = await AttackClient.SignedInAsync(c.Port, AttackContext.From(40 + (i % 100 / 250), i % 100), GameZone, string.Empty, c.Stop).ConfigureAwait(false);
            c.Held.Add(client);
            await client.SendAsync(login, c.Stop).ConfigureAwait(false);
            if ((await client.ReadAsync(c.Stop).ConfigureAwait(false)).Params.GetSFSObject("p").GetBool("success"))
            {
                Interlocked.Increment(ref signedIn);
            }
        }).ConfigureAwait(false);
        var owner = await OwnerSignsInAsync(c).ConfigureAwait(false);
        var open = c.Held.Count(h => h.IsOpen);
        return Text($"{signedIn} UserLogin answered; {open} still open; boss01 from 127.0.0.1 meanwhile: {owner}");
    }

    private static async Task<string> PlayerFloodAsync(AttackContext c)
    {
        var count = c.Scaled(100_000);
        const int connections = 200;
        var answered = 0;
        var busy = 0;
        var started = Stopwatch.GetTimestamp();
        await EachAsync(connections, connections, async i =>
        {
            using var client = await AttackClient.SignedInAsync(c.Port, AttackContext.From(50, i), GameZone, string.Empty, c.Stop).ConfigureAwait(false);
            for (var t = i; t < count; t += connections)
            {
                var p = new SFSObject();
                p.PutUtfString("function", "UserLogin");
                p.PutInt("fid", t);
                p.PutUtfString("unionid", "demo-union-1000" + (1 + (t % 12)).ToString("D2", System.Globalization.CultureInfo.InvariantCulture));
                await client.SendAsync(AttackClient.Extension("UserLogin", p), c.Stop).ConfigureAwait(false);
                var answer = (await client.ReadAsync(c.Stop).ConfigureAwait(false)).Params.GetSFSObject("p");
                Interlocked.Increment(ref answered);
                if (!answer.GetBool("success"))
                {
                    Interlocked.Increment(ref busy);
                }
            }
        }).ConfigureAwait(false);
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        return Text($"{answered} UserLogin answered in {seconds:0.0} s ({answered / seconds:0}/s), {busy} refused");
    }

    private static async Task<string> PermitsAsync(AttackContext c)
    {
        var count = c.Scaled(1_000);
        var random = new Random(5);
        var noise = new byte[3_000];
        random.NextBytes(noise);
        var blob = new SFSObject();
        blob.PutByteArray("blob", noise);
        var packet = AttackClient.Extension("nothing", blob, compress: true);
        await EachAsync(count, 200, async i =>
        {
            var client = await AttackClient.SignedInAsync(c.Port, AttackContext.From(60 + (i % 200 / 250), i % 200), GameZone, string.Empty, c.Stop).ConfigureAwait(false);
            c.Held.Add(client);
            await client.SendAsync(packet.AsMemory(0, packet.Length / 2), c.Stop).ConfigureAwait(false);
        }).ConfigureAwait(false);

        // An agent's request, compressed because it is above the threshold, while the halves are held.
        using var agent = await AttackClient.SignedInAsync(c.Port, IPAddress.Loopback, GameZone, string.Empty, c.Stop).ConfigureAwait(false);
        var login = AgentRequest("AdminLogin", 0);
        login.PutUtfString("account", "boss01");
        login.PutUtfString("password", Server.Agents.Security.PasswordDigest.Of(c.Password));
        await agent.SendAsync(AttackClient.Extension("AdminLogin", login), c.Stop).ConfigureAwait(false);
        var signedIn = (await agent.ReadAsync(c.Stop).ConfigureAwait(false)).Params.GetSFSObject("p").GetBool("success");
        var times = new List<double>();
        for (var n = 0; n < 10; n++)
        {
            var p = AgentRequest("WebTest", n);
            p.PutUtfString("time", "t");
            p.PutByteArray("pad", noise);
            var sent = Stopwatch.GetTimestamp();
            await agent.SendAsync(AttackClient.Extension("WebTest", p, compress: true), c.Stop).ConfigureAwait(false);
            while ((await agent.ReadAsync(c.Stop).ConfigureAwait(false)).Params.GetUtfString("c") != "WebTest")
            {
            }

            times.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
        }

        return Text($"{c.Held.Count} halves held; boss01 {(signedIn ? "signed in" : "refused")}, his compressed 3 KB request answered in {times.Min():0.0}..{times.Max():0.0} ms (10 tries)");
    }

    private static async Task<string> BigEchoAsync(AttackContext c)
    {
        var tries = c.Scaled(20_000);
        const int connections = 20;
        var before = LogBytes(c.ServerLog);
        var refused = 0;
        var function = new string('长', 10_000);
        await EachAsync(connections, connections, async i =>
        {
            using var client = await AttackClient.SignedInAsync(c.Port, AttackContext.From(70, i), GameZone, string.Empty, c.Stop).ConfigureAwait(false);
            var p = new SFSObject();
            p.PutUtfString("function", function);
            p.PutInt("fid", i);
            p.PutUtfString("time", "t");
            var packet = AttackClient.Extension("WebTest", p);
            for (var t = i; t < tries; t += connections)
            {
                await client.SendAsync(packet, c.Stop).ConfigureAwait(false);
                if (!(await client.ReadAsync(c.Stop).ConfigureAwait(false)).Params.GetSFSObject("p").GetBool("success"))
                {
                    Interlocked.Increment(ref refused);
                }
            }
        }).ConfigureAwait(false);
        await Task.Delay(TimeSpan.FromSeconds(11), c.Stop).ConfigureAwait(false);
        return Text($"{refused} of {tries} refused; the server's log grew by {LogBytes(c.ServerLog) - before} bytes");
    }

    /// <summary>boss01 connects from 127.0.0.1 and signs in: "signed in", "refused" or why it could not.</summary>
    private static async Task<string> OwnerSignsInAsync(AttackContext c)
    {
        try
        {
            await using var client = await Server.Admin.RawSfsClient.SignInAsync("127.0.0.1", c.Port, GameZone, string.Empty, cancellationToken: c.Stop).ConfigureAwait(false);
            var p = AgentRequest("AdminLogin", 1);
            p.PutUtfString("account", "boss01");
            p.PutUtfString("password", Server.Agents.Security.PasswordDigest.Of(c.Password));
            return (await client.RequestAsync("AdminLogin", p, cancellationToken: c.Stop).ConfigureAwait(false)).GetBool("success") ? "signed in" : "refused";
        }
        catch (Exception e) when (e is IOException or TimeoutException or SocketException)
        {
            return "could not connect: " + e.Message;
        }
    }

    /// <summary>A WebSocket upgraded over a bare socket, so that the attack can send any frame.</summary>
    private static async Task<Socket> WebSocketAsync(AttackContext c, IPAddress from)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(from, 0));
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, c.WsPort), c.Stop).ConfigureAwait(false);
        var request = "GET /BlueBox/websocket HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n";
        await socket.SendAsync(Encoding.ASCII.GetBytes(request), c.Stop).ConfigureAwait(false);
        var seen = new StringBuilder();
        var one = new byte[1];
        while (!seen.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await socket.ReceiveAsync(one, c.Stop).ConfigureAwait(false) == 0)
            {
                throw new IOException("the upgrade was refused");
            }

            seen.Append((char)one[0]);
        }

        return socket;
    }

    private static async Task DrainSocketAsync(Socket socket, CancellationToken stop)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (await socket.ReceiveAsync(buffer, stop).ConfigureAwait(false) > 0)
            {
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // Closed by either side.
        }
    }

    /// <summary>False once the server closed the connection; what it sent before closing (a 408) is read and dropped.</summary>
    private static bool IsOpen(Socket socket)
    {
        try
        {
            var scratch = new byte[4096];
            while (socket.Available > 0)
            {
                socket.Receive(scratch);
            }

            return !(socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }
}
