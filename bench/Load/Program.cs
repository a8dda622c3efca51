using System.Diagnostics;
using System.Globalization;

namespace Load;

/// <summary>
/// Holds many signed-in connections against the reference server, started as a separate process, each
/// sending an echo at a fixed period spread evenly over the connections; samples the server's CPU time and
/// memory; prints the figures. Loopback only; bounded in connections and time; stops the server it started,
/// by its PID. Exit codes: 0 every echo answered and the server within one core and 500 MB; 1 errors in the
/// run; 2 bad options; 3 the run was clean but a goal was missed. <c>Load attack ...</c> runs the attack
/// benchmark instead (<see cref="AttackRun"/>).
/// </summary>
public static class Program
{
    private const double CoreGoal = 1.0;
    private const long MemoryGoalBytes = 500L * 1024 * 1024;

    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "attack")
        {
            return await AttackAsync(args[1..]).ConfigureAwait(false);
        }

        if (Options(args, "Load", LoadOptions.Usage, LoadOptions.Parse, out var options) is { } exit)
        {
            return exit;
        }

        // Our sockets plus some for the runtime; the server inherits the same limit.
        var files = ProcessSampler.OpenFileLimit();
        if (files is { } limit && limit < options.Connections + 256)
        {
            Console.Error.WriteLine($"Load: the open-file limit is {limit}, too low for {options.Connections} connections; run bench/Load/run.sh or raise `ulimit -n`");
            return 2;
        }

        using var stop = StopOnCtrlC();
        var run = new LoadRun(options);
        return await run.RunAsync(stop.Token).ConfigureAwait(false) switch
        {
            { Errors: > 0 } => 1,
            { CpuCores: > CoreGoal } or { PeakRssBytes: > MemoryGoalBytes } => 3,
            _ => 0,
        };
    }

    /// <summary>The attack benchmark: exit code 0 every goal met, 2 bad options, 3 a goal missed.</summary>
    private static async Task<int> AttackAsync(string[] args)
    {
        if (Options(args, "Load attack", AttackRun.Usage, AttackRun.Parse, out var run) is { } exit)
        {
            return exit;
        }

        // The slot floods hold 10,000 sockets here and as many in the server.
        if (ProcessSampler.OpenFileLimit() is { } limit && limit < 12_000)
        {
            Console.Error.WriteLine($"Load attack: the open-file limit is {limit}, too low for the slot floods; run bench/Load/run.sh or raise `ulimit -n`");
            return 2;
        }

        using var stop = StopOnCtrlC();
        return await run.RunAsync(stop.Token).ConfigureAwait(false) ? 0 : 3;
    }

    /// <summary>Reads the options; an exit code when the program is done (usage asked for: 0, bad options: 2).</summary>
    private static int? Options<T>(string[] args, string program, string usage, Func<IReadOnlyList<string>, T> parse, out T options)
    {
        options = default!;
        if (args.Any(a => a is "--help" or "-h"))
        {
            Console.WriteLine(usage);
            return 0;
        }

        try
        {
            options = parse(args);
            return null;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{program}: {e.Message}");
            Console.Error.WriteLine(usage);
            return 2;
        }
    }

    private static CancellationTokenSource StopOnCtrlC()
    {
        var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        return stop;
    }
}
