using System.Diagnostics;
using System.Globalization;

namespace Load;

/// <summary>
/// Holds many signed-in connections against the reference server, started as a separate process, each
/// sending an echo at a fixed period spread evenly over the connections; samples the server's CPU time and
/// memory; prints the figures. Loopback only; bounded in connections and time; stops the server it started,
/// by its PID. Exit codes: 0 every echo answered and the server within one core and 500 MB; 1 errors in the
/// run; 2 bad options; 3 the run was clean but a goal was missed.
/// </summary>
public static class Program
{
    private const double CoreGoal = 1.0;
    private const long MemoryGoalBytes = 500L * 1024 * 1024;

    public static async Task<int> Main(string[] args)
    {
        if (args.Any(a => a is "--help" or "-h"))
        {
            Console.WriteLine(LoadOptions.Usage);
            return 0;
        }

        LoadOptions options;
        try
        {
            options = LoadOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Load: {e.Message}");
            Console.Error.WriteLine(LoadOptions.Usage);
            return 2;
        }

        // Our sockets plus some for the runtime; the server inherits the same limit.
        var files = ProcessSampler.OpenFileLimit();
        if (files is { } limit && limit < options.Connections + 256)
        {
            Console.Error.WriteLine($"Load: the open-file limit is {limit}, too low for {options.Connections} connections; run bench/Load/run.sh or raise `ulimit -n`");
            return 2;
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };

        var run = new LoadRun(options);
        return await run.RunAsync(stop.Token).ConfigureAwait(false) switch
        {
            { Errors: > 0 } => 1,
            { CpuCores: > CoreGoal } or { PeakRssBytes: > MemoryGoalBytes } => 3,
            _ => 0,
        };
    }
}
