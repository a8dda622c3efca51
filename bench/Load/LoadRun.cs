/*
 * Drives a load test against a server process it starts itself and turns the outcome into printed
 * figures and a LoadResult. RunAsync owns the server, the clients and the background sampler; it
 * calls SignInAllAsync, then EchoAsync, which ends in Report. The clients count their outcomes in
 * one shared LoadStats, while the sampler fills a list that Report reads under a lock. Times are
 * Stopwatch ticks throughout, so client schedules, samples and the measured window can be compared
 * directly. Cleanup sits in a finally block and runs in a fixed order, also when the run is
 * stopped early.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;

namespace Load;

/// <summary>
/// One run: start the server, sign every connection in (a bounded number at a time, 120 s at most), run the
/// echoes for one interval of warm-up and then the steady window, sample the server throughout, print the
/// figures, close every connection and stop the server.
/// </summary>
internal sealed class LoadRun(LoadOptions options)
{
    private static readonly TimeSpan SignInLimit = TimeSpan.FromSeconds(120);
    /// <summary>
    /// The sampler is still running when Report reads this list, hence the lock there.
    /// </summary>
    private readonly List<ProcessSample> samples = [];

    public async Task<LoadResult> RunAsync(CancellationToken stop)
    {
        var n = options.Connections;
        Console.WriteLine(Text($"starting {options.ServerPath}"));
        // Stands before the try block, because until it succeeds there is no server to stop. The
        // second argument is 10000 for 5000 connections and 20016 for 20000.
        var server = await ServerProcess.StartAsync(options.ServerPath, Math.Max(10_000, n + 16), options.ServerLogPath).ConfigureAwait(false);
        Console.WriteLine(Text($"server pid {server.Pid} listening on 127.0.0.1:{server.Port}; its log: {server.LogPath}"));
        var stats = new LoadStats();
        var clients = new LoadClient?[n];
        // Linked to stop, yet cancelled separately in the finally block, so the sampler also ends
        // when a run completes normally.
        using var sampling = CancellationTokenSource.CreateLinkedTokenSource(stop);
        // Task.Run gets no token so that the task starts even if stop is already cancelled;
        // otherwise awaiting it during cleanup would throw and skip stopping the server.
        var sampler = Task.Run(() => ProcessSampler.SampleAsync(server.Pid, TimeSpan.FromSeconds(options.SampleSeconds), samples, sampling.Token), CancellationToken.None);
        try
        {
            var signedIn = await SignInAllAsync(server.Port, clients, stats, stop).ConfigureAwait(false);
            if (signedIn.Length == 0 || stop.IsCancellationRequested)
            {
                // At least one error is reported, so a run stopped before the echoes began does
                // not look like a success with zero CPU and memory.
                return new LoadResult(Math.Max(1, stats.Read(ref stats.SignInFailures)), 0, 0);
            }

            return await EchoAsync(server, signedIn, stats, stop).ConfigureAwait(false);
        }
        finally
        {
            // Clients close first, then the sampler is awaited while its process still exists, and
            // only then is the server stopped. Its exit code and log counts are read before
            // Dispose.
            foreach (var c in clients)
            {
                c?.Dispose();
            }

            await sampling.CancelAsync().ConfigureAwait(false);
            await sampler.ConfigureAwait(false);
            var exit = await server.StopAsync().ConfigureAwait(false);
            Console.WriteLine(Text($"server pid {server.Pid} stopped: {(exit is { } code ? $"exit code {code}" : "killed after 15 s")}; {server.Warnings} warning and {server.Errors} error lines in its log"));
            server.Dispose();
        }
    }

    private async Task<LoadClient[]> SignInAllAsync(int port, LoadClient?[] clients, LoadStats stats, CancellationToken stop)
    {
        var dataBytes = LoadClient.DataBytesFor(options.PayloadBytes);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
        // One deadline covers all sign-ins together, including the time spent waiting for the
        // gate.
        limit.CancelAfter(SignInLimit);
        using var gate = new SemaphoreSlim(options.Concurrency);
        var started = Stopwatch.GetTimestamp();
        string? firstFailure = null;
        // ToArray starts every task at once; the gate then lets only Concurrency of them past the
        // wait.
        var signIns = Enumerable.Range(0, clients.Length).Select(async i =>
        {
            try
            {
                await gate.WaitAsync(limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Returns before the second try, whose finally would otherwise release a permit
                // that was never taken.
                Interlocked.Increment(ref stats.SignInFailures);
                return;
            }

            try
            {
                var c = new LoadClient(dataBytes, i);
                // Stored before signing in so that the catch below, or the cleanup in RunAsync,
                // can dispose a half-open client. The index as seed gives each connection its own
                // repeatable payload.
                clients[i] = c;
                await c.SignInAsync(port, string.Create(CultureInfo.InvariantCulture, $"load{i}"), limit.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or InvalidOperationException or Platform.Sfs.Codec.SfsProtocolException)
            {
                // Keeps only the first failure, even when several tasks fail together.
                Interlocked.CompareExchange(ref firstFailure, $"{e.GetType().Name}: {e.Message}", null);
                Interlocked.Increment(ref stats.SignInFailures);
                clients[i]?.Dispose();
                clients[i] = null;
            }
            finally
            {
                gate.Release();
            }
        }).ToArray();
        await Task.WhenAll(signIns).ConfigureAwait(false);
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var ok = clients.Where(c => c is not null).Select(c => c!).ToArray();
        Console.WriteLine(Text($"signed in: {ok.Length} of {clients.Length} connections in {seconds:0.0} s ({options.Concurrency} at a time)"));
        if (firstFailure is not null)
        {
            Console.WriteLine(Text($"first sign-in failure: {firstFailure}"));
        }

        return ok;
    }

    private async Task<LoadResult> EchoAsync(ServerProcess server, LoadClient[] clients, LoadStats stats, CancellationToken stop)
    {
        var f = Stopwatch.Frequency;
        // Converts seconds to ticks: 5 s at a frequency of 10,000,000 is 50,000,000.
        var period = (long)(options.IntervalSeconds * f);
        var start = Stopwatch.GetTimestamp();
        var steadyFrom = start + period;
        var steadyTo = steadyFrom + (long)(options.DurationSeconds * f);
        Console.WriteLine(Text($"echo every {options.IntervalSeconds:0.###} s on each connection, spread evenly ({clients.Length / options.IntervalSeconds:0} a second); warm-up {options.IntervalSeconds:0.###} s, then {options.DurationSeconds:0.###} s measured"));
        // Spreads the first echoes over one period: with 5000 clients and 5 s, client 1 starts 1
        // ms after client 0 and client 4999 at 4.999 s. The caller guarantees at least one client,
        // so the division holds.
        var runs = clients.Select((c, k) => c.RunAsync(stats, start + (period * k / clients.Length), period, steadyTo, stop)).ToArray();

        await DelayUntil(steadyFrom, stop).ConfigureAwait(false);
        var first = ProcessSampler.Read(server.Pid, Stopwatch.GetTimestamp());
        var answeredFirst = stats.Read(ref stats.Answered);
        while (Stopwatch.GetTimestamp() < steadyTo && !stop.IsCancellationRequested)
        {
            // Wakes every 10 s but not past the end: a 25 s window prints at about 10, 20 and 25
            // s.
            await DelayUntil(Math.Min(steadyTo, Stopwatch.GetTimestamp() + (10 * f)), stop).ConfigureAwait(false);
            var s = ProcessSampler.Read(server.Pid, Stopwatch.GetTimestamp());
            Console.WriteLine(Text($"  {Stopwatch.GetElapsedTime(steadyFrom).TotalSeconds,5:0} s: answered {stats.Read(ref stats.Answered)}, unanswered {stats.Read(ref stats.Unanswered)}, lost {stats.Read(ref stats.ConnectionsLost)}, server RSS {Mb(s?.RssBytes ?? 0):0.0} MB, threads {s?.Threads ?? 0}"));
        }

        var last = ProcessSampler.Read(server.Pid, Stopwatch.GetTimestamp());
        // Taken before waiting for the stragglers, so their answers stay out of the window's rate.
        var answeredLast = stats.Read(ref stats.Answered);

        // Echoes sent just before the end are still answered; each waits at most one period.
        var finished = await Task.WhenAll(runs).WaitAsync(TimeSpan.FromSeconds(options.IntervalSeconds + 10), CancellationToken.None)
            .ContinueWith(t => t.IsCompletedSuccessfully, TaskScheduler.Default).ConfigureAwait(false);
        var end = ProcessSampler.Read(server.Pid, Stopwatch.GetTimestamp());
        return Report(server, clients, stats, first, last, end, answeredLast - answeredFirst, finished);
    }

    private LoadResult Report(ServerProcess server, LoadClient[] clients, LoadStats stats, ProcessSample? first, ProcessSample? last, ProcessSample? end, long answeredInWindow, bool finished)
    {
        // A null sample at either edge leaves no window to measure, so the run counts as one
        // error.
        if (first is not { } a || last is not { } b)
        {
            Console.WriteLine("the server process could not be sampled (it ended?)");
            return new LoadResult(1, 0, 0);
        }

        var window = Stopwatch.GetElapsedTime(a.Timestamp, b.Timestamp).TotalSeconds;
        // CPU seconds over wall seconds: 45 s of CPU in a 60 s window is 0.75 cores.
        var cores = (b.CpuSeconds - a.CpuSeconds) / window;
        double busiest;
        long peakSampled;
        lock (samples)
        {
            // The edge readings are added so that the neighbouring pairs compared below cover the
            // window from end to end.
            var inWindow = samples.Where(s => s.Timestamp >= a.Timestamp && s.Timestamp <= b.Timestamp).Prepend(a).Append(b).ToArray();
            busiest = inWindow.Zip(inWindow.Skip(1), (x, y) => y.Timestamp > x.Timestamp ? (y.CpuSeconds - x.CpuSeconds) / Stopwatch.GetElapsedTime(x.Timestamp, y.Timestamp).TotalSeconds : 0).DefaultIfEmpty(0).Max();
            // Covers sign-in and warm-up too, unlike the busiest figure.
            peakSampled = samples.Select(s => s.RssBytes).Append(b.RssBytes).Max();
        }

        var hwm = Math.Max(end?.PeakRssBytes ?? 0, b.PeakRssBytes);
        var latencies = clients.SelectMany(c => c.Latencies).Order().ToArray();
        var sent = stats.Read(ref stats.Sent);
        var answered = stats.Read(ref stats.Answered);
        // Echoes sent without a recorded outcome: 100 sent, 97 answered, 1 wrong and 1 unanswered
        // leave 1. A send that timed out counts as unanswered but not as sent, which can push this
        // below zero, hence the Max below.
        var missing = sent - answered - stats.Read(ref stats.WrongAnswers) - stats.Read(ref stats.Unanswered);
        var errors = stats.Read(ref stats.SignInFailures) + stats.Read(ref stats.Unanswered) + stats.Read(ref stats.WrongAnswers)
            + stats.Read(ref stats.ConnectionsLost) + Math.Max(0, missing) + server.Errors + (finished ? 0 : 1);
        var packet = clients.Length > 0 ? clients[0].RequestPacketBytes : 0;

        Console.WriteLine();
        Console.WriteLine(Text($"connections signed in      {clients.Length} (echo request packets of {packet} bytes)"));
        Console.WriteLine(Text($"steady window              {window:0.0} s"));
        Console.WriteLine(Text($"server CPU                 {cores * 100:0.0} % of one core on average; busiest {options.SampleSeconds:0.#} s sample {busiest * 100:0.0} %"));
        Console.WriteLine(Text($"server memory              peak RSS {Mb(hwm):0.0} MB (VmHWM), largest sampled RSS {Mb(peakSampled):0.0} MB, RSS at the end of the window {Mb(b.RssBytes):0.0} MB, {b.Threads} threads"));
        Console.WriteLine(Text($"answers                    {answeredInWindow / window:0.0} a second in the window (expected {clients.Length / options.IntervalSeconds:0.0}); {answered} of {sent} echoes answered over the run"));
        if (latencies.Length > 0)
        {
            Console.WriteLine(Text($"echo round trip            p50 {Pct(latencies, 0.50):0.00} ms, p99 {Pct(latencies, 0.99):0.00} ms, max {latencies[^1]:0.00} ms"));
        }

        Console.WriteLine(Text($"errors                     {errors}: sign-in failures {stats.Read(ref stats.SignInFailures)}, unanswered {stats.Read(ref stats.Unanswered)}, wrong answers {stats.Read(ref stats.WrongAnswers)}, connections lost {stats.Read(ref stats.ConnectionsLost)}, server error lines {server.Errors}{(finished ? string.Empty : ", connections still running at the end")}"));
        // Judged on the average, not the busiest sample; a missed goal is printed but does not add
        // to the errors.
        Console.WriteLine(Text($"goal: within one core      {(cores <= 1.0 ? "met" : "MISSED")}"));
        Console.WriteLine(Text($"goal: within 500 MB        {(hwm <= 500L * 1024 * 1024 ? "met" : "MISSED")}"));
        return new LoadResult(errors, cores, hwm);
    }

    /// <summary>
    /// Returns at once for a past timestamp and swallows cancellation, so callers must check stop
    /// themselves.
    /// </summary>
    private static async Task DelayUntil(long timestamp, CancellationToken stop)
    {
        var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), timestamp);
        if (wait > TimeSpan.Zero)
        {
            try
            {
                await Task.Delay(wait, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Stopped early; the report says what was measured.
            }
        }
    }

    /// <summary>
    /// Needs an ascending, non-empty array. For 10 values, p 0.50 picks index 5, and p 1 would be
    /// capped at index 9.
    /// </summary>
    private static double Pct(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    private static double Mb(long bytes) => bytes / (1024.0 * 1024.0);

    /// <summary>
    /// Taking a FormattableString delays formatting until here, so numbers print with a decimal
    /// point in any locale.
    /// </summary>
    private static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
