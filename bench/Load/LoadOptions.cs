/*
 * Turns the command line into the settings of one load run, starting from defaults that each
 * option may replace. Parse walks the arguments in name and value pairs, passes numbers through
 * the range-checking helpers and finally makes sure the server file exists. Bad input of these
 * kinds ends in an ArgumentException whose text names the option or path at fault, so a returned
 * object has passed these checks.
 */
using System.Globalization;

namespace Load;

/// <summary>What one load run does; read from the command line, every value bounded.</summary>
internal sealed class LoadOptions
{
    /// <summary>
    /// The defaults and limits here are plain text, so a change to a property initializer or to a
    /// range in Parse has to be repeated in it.
    /// </summary>
    public const string Usage = """
        usage: Load [options]
          --connections <n>   connections that sign in to "proto" (default 5000, at most 20000)
          --interval <s>      each connection sends an echo every s seconds, spread evenly (default 5)
          --duration <s>      steady window measured after one interval of warm-up (default 60, at most 3600)
          --sample <s>        server CPU and memory sampling period (default 2)
          --payload <bytes>   size of the echo request packet (default 100)
          --concurrency <n>   connections being opened and signed in at the same time (default 64)
          --server <file>     OperatorServer.dll to start (default: the one built beside this program)
          --server-log <file> where the server's standard error goes (default: a file in the temp folder)
        """;

    public int Connections { get; private set; } = 5000;

    public double IntervalSeconds { get; private set; } = 5;

    public double DurationSeconds { get; private set; } = 60;

    public double SampleSeconds { get; private set; } = 2;

    public int PayloadBytes { get; private set; } = 100;

    public int Concurrency { get; private set; } = 64;

    public string ServerPath { get; private set; } = Path.Combine(AppContext.BaseDirectory, "OperatorServer.dll");

    /// <summary>
    /// Null unless --server-log was given; LoadRun hands it on to the server start as it is.
    /// </summary>
    public string? ServerLogPath { get; private set; }

    /// <summary>Reads the options; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static LoadOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LoadOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Advances the loop's own index, so the next turn starts after the value. The value is
            // taken whatever it looks like: "--connections --interval" fails as a bad integer, not
            // as a missing value.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"option {name} needs a value");
            switch (name)
            {
                case "--connections":
                    o.Connections = Int(name, Value(), 1, 20_000);
                    break;
                case "--interval":
                    o.IntervalSeconds = Seconds(name, Value(), 0.1, 60);
                    break;
                case "--duration":
                    o.DurationSeconds = Seconds(name, Value(), 1, 3600);
                    break;
                case "--sample":
                    o.SampleSeconds = Seconds(name, Value(), 0.2, 60);
                    break;
                case "--payload":
                    o.PayloadBytes = Int(name, Value(), 40, 60_000);
                    break;
                case "--concurrency":
                    o.Concurrency = Int(name, Value(), 1, 1000);
                    break;
                case "--server":
                    o.ServerPath = Path.GetFullPath(Value());
                    break;
                case "--server-log":
                    o.ServerLogPath = Path.GetFullPath(Value());
                    break;
                default:
                    throw new ArgumentException($"unknown option \"{name}\"");
            }
        }

        // Checked after the loop so that the default path is tested as well as one given with
        // --server.
        if (!File.Exists(o.ServerPath))
        {
            throw new ArgumentException($"server \"{o.ServerPath}\" does not exist; build bench/Load or pass --server");
        }

        return o;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so a sign, a space or a thousands separator is
    /// refused, as is a number too large for int.
    /// </summary>
    private static int Int(string option, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n
            : throw new ArgumentException($"{option}: \"{text}\" is not an integer in {min}..{max}");

    /// <summary>
    /// Accepts forms such as "0.5" or "1e1" with a point in any locale; NaN fails both comparisons
    /// and infinity exceeds max, so neither gets through.
    /// </summary>
    private static double Seconds(string option, string text, double min, double max) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= min && s <= max
            ? s
            : throw new ArgumentException($"{option}: \"{text}\" is not a number of seconds in {min}..{max}");
}
