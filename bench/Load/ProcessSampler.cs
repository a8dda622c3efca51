using System.Globalization;
using System.Runtime.InteropServices;

namespace Load;

/// <summary>
/// Reads one process's CPU time (<c>/proc/&lt;pid&gt;/stat</c> utime + stime) and memory
/// (<c>/proc/&lt;pid&gt;/status</c> VmRSS, VmHWM, Threads). Linux only.
/// </summary>
internal static partial class ProcessSampler
{
    private const int ScClkTck = 2;
    private static readonly double TicksPerSecond = ClockTicks();

    /// <summary>One reading; null when the process is gone.</summary>
    public static ProcessSample? Read(int pid, long timestamp)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The command name may hold spaces and parentheses: fields are counted after the last ')'.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Fields 14 and 15 of the line are the 12th and 13th after the name.
            var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            long rss = 0, hwm = 0, threads = 0;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    rss = Kilobytes(line);
                }
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    hwm = Kilobytes(line);
                }
                else if (line.StartsWith("Threads:", StringComparison.Ordinal))
                {
                    threads = Kilobytes(line);
                }
            }

            return new ProcessSample(timestamp, ticks / TicksPerSecond, rss * 1024, hwm * 1024, (int)threads);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>Adds a reading of the process to <paramref name="samples"/> (under its lock) every <paramref name="period"/> until <paramref name="token"/>.</summary>
    public static async Task SampleAsync(int pid, TimeSpan period, List<ProcessSample> samples, CancellationToken token)
    {
        using var timer = new PeriodicTimer(period);
        try
        {
            do
            {
                if (Read(pid, System.Diagnostics.Stopwatch.GetTimestamp()) is { } s)
                {
                    lock (samples)
                    {
                        samples.Add(s);
                    }
                }
            }
            while (await timer.WaitForNextTickAsync(token).ConfigureAwait(false));
        }
        catch (OperationCanceledException)
        {
            // The run is over.
        }
    }

    /// <summary>The soft limit on open files of this process, from <c>/proc/self/limits</c>; null when unknown.</summary>
    public static long? OpenFileLimit()
    {
        foreach (var line in File.ReadLines("/proc/self/limits"))
        {
            if (line.StartsWith("Max open files", StringComparison.Ordinal))
            {
                var parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : long.MaxValue;
            }
        }

        return null;
    }

    private static long Kilobytes(string line) =>
        long.Parse(line.AsSpan(line.IndexOf(':') + 1).Trim().ToString().Split(' ')[0], CultureInfo.InvariantCulture);

    private static double ClockTicks()
    {
        try
        {
            var n = SysConf(ScClkTck);
            return n > 0 ? n : 100;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 100;
        }
    }

    [LibraryImport("libc", EntryPoint = "sysconf")]
    private static partial long SysConf(int name);
}
