using System.Diagnostics;
using System.Globalization;

namespace Load;

/// <summary>
/// Runs attacks on the reference server with its operator's domain, each against a fresh server process on
/// a fresh seeded database: the probe signs in and runs from the start; after 3 s the attack runs at full
/// size (or scaled); its connections are then closed and the server is watched for 30 s more. Reports per
/// attack the server's resident memory (peak, at the attack's end, 30 s after and when it was first back
/// under 200 MB) and the probe's answer times (p50 and p99 from the attack's start to the end of the
/// watch), its refusals and its drops, beside the goals.
/// </summary>
internal sealed class AttackRun(string serverPath, IReadOnlyList<Attack> attacks, double scale, double cooldownSeconds)
{
    public const string Usage = """
        usage: Load attack [options]
          --only <a,b,...>    attacks to run (default all): long-names, inflate, tiny-keys, slots, slots-spread,
                              guesses, unknown, slow-reader
          --scale <f>         size of each attack against its full size (default 1)
          --cooldown <s>      how long the server is watched after each attack (default 30)
          --server <file>     OperatorServer.dll to start (default: the one built beside this program)
        """;

    private const long MemoryGoal = 500L * 1024 * 1024;
    private const long SettledGoal = 200L * 1024 * 1024;
    private const double P99Goal = 50;
    private const string Password = "attack-demo-pass";

    /// <summary>Reads the options; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static AttackRun Parse(IReadOnlyList<string> args)
    {
        var chosen = Attacks.All.ToList();
        var scale = 1.0;
        var cooldown = 30.0;
        var server = Path.Combine(AppContext.BaseDirectory, "OperatorServer.dll");
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"option {name} needs a value");
            switch (name)
            {
                case "--only":
                    var names = Value().Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
                    chosen = names.Select(n => Attacks.All.FirstOrDefault(a => a.Name == n) ?? throw new ArgumentException($"no attack \"{n}\"")).ToList();
                    break;
                case "--scale":
                    scale = Number(name, Value(), 0.001, 10);
                    break;
                case "--cooldown":
                    cooldown = Number(name, Value(), 1, 600);
                    break;
                case "--server":
                    server = Path.GetFullPath(Value());
                    break;
                default:
                    throw new ArgumentException($"unknown option \"{name}\"");
            }
        }

        if (!File.Exists(server))
        {
            throw new ArgumentException($"server \"{server}\" does not exist; build bench/Load or pass --server");
        }

        return new AttackRun(server, chosen, scale, cooldown);
    }

    /// <summary>Runs every chosen attack; true when every goal was met.</summary>
    public async Task<bool> RunAsync(CancellationToken stop)
    {
        var rows = new List<string>();
        var met = true;
        foreach (var attack in attacks)
        {
            if (stop.IsCancellationRequested)
            {
                break;
            }

            var (row, ok) = await RunOneAsync(attack, stop).ConfigureAwait(false);
            rows.Add(row);
            met &= ok;
        }

        Console.WriteLine();
        Console.WriteLine(Text($"goals: peak RSS < {Mb(MemoryGoal):0} MB, back < {Mb(SettledGoal):0} MB within {cooldownSeconds:0} s, probe p99 < {P99Goal:0} ms, no refusal or drop"));
        Console.WriteLine(Text($"| attack | peak RSS MB | RSS at end MB | RSS +{cooldownSeconds:0} s MB | < 200 MB after | probe p50 ms | probe p99 ms | probe answers | refused | dropped | goals |"));
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var row in rows)
        {
            Console.WriteLine(row);
        }

        return met;
    }

    private async Task<(string Row, bool Met)> RunOneAsync(Attack attack, CancellationToken stop)
    {
        var directory = Path.Combine(Path.GetTempPath(), "attack-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var log = Path.Combine(directory, "server.log");
        Console.WriteLine();
        Console.WriteLine(Text($"== {attack.Name}: {attack.What}{(scale == 1 ? string.Empty : $", scaled by {scale}")}"));
        var wsPort = FreePort();
        var avatarPort = FreePort();
        var server = await ServerProcess.StartAsync(
            serverPath,
            ["--db", Path.Combine(directory, "agents.db"), "--seed", "--log-file", log, "--ws-port", wsPort.ToString(CultureInfo.InvariantCulture), "--avatar-port", avatarPort.ToString(CultureInfo.InvariantCulture)],
            new Dictionary<string, string> { ["OPERATOR_SEED_PASSWORD"] = Password },
            Path.Combine(directory, "stderr.log")).ConfigureAwait(false);
        var samples = new List<ProcessSample>();
        using var watching = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var sampler = ProcessSampler.SampleAsync(server.Pid, TimeSpan.FromMilliseconds(250), samples, watching.Token);
        var probe = new Probe(server.Port, Password);
        var probing = probe.RunAsync(watching.Token);
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(3), stop).ConfigureAwait(false);
            var start = Stopwatch.GetTimestamp();
            var context = new AttackContext(server.Port, Password, scale, log, stop, wsPort, avatarPort);
            string note;
            try
            {
                note = await attack.RunAsync(context).ConfigureAwait(false);
            }
            finally
            {
                foreach (var held in context.Held)
                {
                    held.Dispose();
                }
            }

            var ended = Stopwatch.GetTimestamp();
            Console.WriteLine(Text($"   {note}; {Stopwatch.GetElapsedTime(start, ended).TotalSeconds:0.0} s"));
            await Task.Delay(TimeSpan.FromSeconds(cooldownSeconds), stop).ConfigureAwait(false);
            var watched = Stopwatch.GetTimestamp();
            await watching.CancelAsync().ConfigureAwait(false);
            await Task.WhenAll(probing, sampler).ConfigureAwait(false);
            return Report(attack, samples, probe, start, ended, watched);
        }
        finally
        {
            await watching.CancelAsync().ConfigureAwait(false);
            await Task.WhenAll(probing, sampler).ConfigureAwait(false);
            var exit = await server.StopAsync().ConfigureAwait(false);
            Console.WriteLine(Text($"   server pid {server.Pid} stopped: {(exit is { } code ? $"exit code {code}" : "killed after 15 s")}; {server.Errors} error lines on standard error"));
            server.Dispose();
            Directory.Delete(directory, recursive: true);
        }
    }

    private (string Row, bool Met) Report(Attack attack, List<ProcessSample> samples, Probe probe, long start, long ended, long watched)
    {
        ProcessSample[] all;
        lock (samples)
        {
            all = [.. samples];
        }

        var during = all.Where(s => s.Timestamp >= start).ToArray();
        var peak = during.Max(s => s.RssBytes);
        var atEnd = all.Where(s => s.Timestamp <= ended).Last().RssBytes;
        var last = all.Last().RssBytes;
        var settled = all.FirstOrDefault(s => s.Timestamp >= ended && s.RssBytes < SettledGoal);
        var settledText = settled.Timestamp == 0 ? "no" : Text($"{Stopwatch.GetElapsedTime(ended, settled.Timestamp).TotalSeconds:0.0} s");
        var times = probe.Between(start, watched);
        var p50 = Pct(times, 0.50);
        var p99 = Pct(times, 0.99);
        var slowest = probe.Slowest(start, watched, 3);
        Console.WriteLine(Text($"   slowest probe answers: {string.Join(", ", slowest.Select(s => Text($"{s.Ms:0.0} ms at +{s.At:0.0} s")))} (the attack ended at +{Stopwatch.GetElapsedTime(start, ended).TotalSeconds:0.0} s)"));
        var met = peak < MemoryGoal && settled.Timestamp != 0 && p99 < P99Goal && probe.Refused == 0 && probe.Dropped == 0 && times.Length > 0;
        Console.WriteLine(Text($"   server RSS peak {Mb(peak):0} MB, at the end {Mb(atEnd):0} MB, {Stopwatch.GetElapsedTime(ended, watched).TotalSeconds:0} s later {Mb(last):0} MB; probe p50 {p50:0.0} ms, p99 {p99:0.0} ms over {times.Length} answers, {probe.Refused} refused, {probe.Dropped} dropped: goals {(met ? "met" : "MISSED")}"));
        return (Text($"| {attack.Name} | {Mb(peak):0} | {Mb(atEnd):0} | {Mb(last):0} | {settledText} | {p50:0.0} | {p99:0.0} | {times.Length} | {probe.Refused} | {probe.Dropped} | {(met ? "met" : "MISSED")} |"), met);
    }

    private static double Pct(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    private static double Mb(long bytes) => bytes / (1024.0 * 1024.0);

    private static double Number(string option, string text, double min, double max) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
            ? v
            : throw new ArgumentException($"{option}: \"{text}\" is not a number in {min}..{max}");

    private static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>A loopback port free now (bound and let go), for a listener the server binds by number.</summary>
    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }
}
