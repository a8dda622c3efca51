using System.Diagnostics;
using Platform.Sfs.Data;
using Server.Admin;
using Server.Agents.Security;

namespace Load;

/// <summary>
/// The honest client beside an attack: signs in as the demo agent agent02 from 127.0.0.1 and, every 200 ms,
/// gives his sub-agent agent03 one card or takes one back (so a push goes to agent03's connections each
/// time), timing each answer. A refusal, a lost connection or an answer later than 5 s is counted; after a
/// lost connection it signs in again.
/// </summary>
internal sealed class Probe(int port, string password)
{
    public const string Agent = "agent02";
    public const string SubAgent = "agent03";
    private static readonly TimeSpan Period = TimeSpan.FromMilliseconds(200);

    private readonly List<(long At, double Ms)> answers = [];
    private int refused;
    private int dropped;

    /// <summary>Answers refused (success false).</summary>
    public int Refused => Volatile.Read(ref refused);

    /// <summary>Connections lost, sign-ins refused and answers that did not come within 5 s.</summary>
    public int Dropped => Volatile.Read(ref dropped);

    /// <summary>Runs until <paramref name="stop"/>.</summary>
    public async Task RunAsync(CancellationToken stop)
    {
        RawSfsClient? client = null;
        var fid = 0;
        var next = Stopwatch.GetTimestamp();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    client ??= await SignInAsync(stop).ConfigureAwait(false);
                    var p = new SFSObject();
                    p.PutUtfString("function", "SendCardToAdmin");
                    p.PutInt("fid", ++fid);
                    p.PutUtfString("account", Agent);
                    p.PutUtfString("admin", SubAgent);
                    p.PutInt("card", fid % 2 == 0 ? -1 : 1);
                    p.PutInt("price", 0);
                    var sent = Stopwatch.GetTimestamp();
                    var answer = await client.RequestAsync("SendCardToAdmin", p, cancellationToken: stop).ConfigureAwait(false);
                    lock (answers)
                    {
                        answers.Add((sent, Stopwatch.GetElapsedTime(sent).TotalMilliseconds));
                    }

                    if (!answer.GetBool("success"))
                    {
                        Interlocked.Increment(ref refused);
                    }
                }
                catch (Exception e) when (e is IOException or TimeoutException or System.Net.Sockets.SocketException)
                {
                    Interlocked.Increment(ref dropped);
                    if (client is not null)
                    {
                        await client.DisposeAsync().ConfigureAwait(false);
                    }

                    client = null;
                }

                next += (long)(Period.TotalSeconds * Stopwatch.Frequency);
                var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
                if (wait > TimeSpan.Zero)
                {
                    await Task.Delay(wait, stop).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The run is over.
        }
        finally
        {
            if (client is not null)
            {
                await client.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    /// <summary>Answer times of requests sent between two timestamps, sorted.</summary>
    public double[] Between(long from, long to)
    {
        lock (answers)
        {
            return answers.Where(a => a.At >= from && a.At < to).Select(a => a.Ms).Order().ToArray();
        }
    }

    /// <summary>The slowest answers of requests sent between two timestamps: seconds after <paramref name="from"/> and milliseconds taken.</summary>
    public (double At, double Ms)[] Slowest(long from, long to, int count)
    {
        lock (answers)
        {
            return answers.Where(a => a.At >= from && a.At < to).OrderByDescending(a => a.Ms).Take(count)
                .Select(a => (Stopwatch.GetElapsedTime(from, a.At).TotalSeconds, a.Ms)).ToArray();
        }
    }

    private async Task<RawSfsClient> SignInAsync(CancellationToken stop)
    {
        var client = await RawSfsClient.SignInAsync("127.0.0.1", port, "tambermajiang", "probe", cancellationToken: stop).ConfigureAwait(false);
        client.Timeout = TimeSpan.FromSeconds(5);
        var p = new SFSObject();
        p.PutUtfString("function", "AdminLogin");
        p.PutInt("fid", 0);
        p.PutUtfString("account", Agent);
        p.PutUtfString("password", Server.Agents.Security.PasswordDigest.Of(password));
        var answer = await client.RequestAsync("AdminLogin", p, cancellationToken: stop).ConfigureAwait(false);
        if (!answer.GetBool("success"))
        {
            await client.DisposeAsync().ConfigureAwait(false);
            throw new IOException($"the probe's AdminLogin was refused: {answer.GetUtfString("reason")}");
        }

        return client;
    }
}
