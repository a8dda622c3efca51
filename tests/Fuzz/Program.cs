/*
 * Feeds a chosen number of fuzz inputs to the codec on the main thread and prints a summary of
 * time, outcomes and memory. A background thread polls the start stamp of the current input and
 * ends the process if one runs too long. The exit code tells the outcome: 0 for a full run, 1 for
 * a fuzz failure, 2 for a hang.
 */
using System.Diagnostics;
using System.Globalization;
using Platform.Sfs.Codec;
using Sfs.Tests.Codec;

// Fixed-seed fuzz run of the SFS2X decoder and frame reader over the official JS client's vectors.
// Usage: dotnet run -c Release --project tests/Fuzz -- [inputs=1000000] [seed=20251223] [per-input limit ms=2000]
var inputs = args.Length > 0 ? long.Parse(args[0], CultureInfo.InvariantCulture) : 1_000_000;
var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20251223;
var limitMs = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 2000;

// Packets are capped at 1 MiB and inflated data at 4 MiB.
var limits = new SfsLimits { MaxPacketSize = 1 << 20, MaxInflatedSize = 4 << 20 };
var fuzzer = CodecFuzzer.FromJsVectors(seed, limits);

// A hang shows as an input that has been running for longer than the limit: report it and stop.
var watchdog = new Thread(() =>
{
    while (true)
    {
        Thread.Sleep(100);
        // Read once, so that the zero test and the elapsed time use the same stamp; a stamp of
        // zero is not timed.
        var started = fuzzer.CurrentInputStarted;
        if (started != 0 && Stopwatch.GetElapsedTime(started).TotalMilliseconds > limitMs)
        {
            Console.Error.WriteLine($"FAIL: an input has run for more than {limitMs} ms: {fuzzer.DescribeCurrentInput()}");
            // The main thread is still inside Run and cannot return a code, so the process is
            // ended from here.
            Environment.Exit(2);
        }
    }
})
{ IsBackground = true };
// As a background thread it does not keep the process alive once the main code returns.
watchdog.Start();

Console.WriteLine($"fuzz: {inputs:N0} inputs, seed {seed}, per-input limit {limitMs} ms, MaxPacketSize {limits.MaxPacketSize:N0}, MaxInflatedSize {limits.MaxInflatedSize:N0}");
var clock = Stopwatch.StartNew();
try
{
    var report = fuzzer.Run(inputs);
    clock.Stop();
    using var process = Process.GetCurrentProcess();
    process.Refresh();
    Console.WriteLine($"inputs          {report.Inputs:N0} ({report.InputBytes:N0} bytes) in {clock.Elapsed.TotalSeconds:F1} s");
    Console.WriteLine($"decoded         {report.Decoded:N0} payloads; {report.Packets:N0} packets framed; {report.ProtocolErrors:N0} protocol errors; no other exception");
    Console.WriteLine($"slowest input   {report.SlowestMilliseconds:F2} ms: {Clip(report.SlowestInput)}");
    Console.WriteLine($"most allocated  {report.MostAllocated:N0} bytes by one input: {Clip(report.MostAllocatedInput)}");
    Console.WriteLine($"allocation/byte {report.MostAllocatedPerInputByte:F1} at most (uncompressed inputs of 1 KB or more)");
    Console.WriteLine($"peak memory     working set {process.PeakWorkingSet64 / (1024.0 * 1024):F1} MB; GC heap now {GC.GetTotalMemory(false) / (1024.0 * 1024):F1} MB; {GC.GetTotalAllocatedBytes() / (1024.0 * 1024 * 1024):F1} GB allocated in all");
    return 0;
}
catch (FuzzFailureException e)
{
    Console.Error.WriteLine("FAIL: " + e.Message);
    Console.Error.WriteLine(e.InnerException);
    return 1;
}

static string Clip(string s) => s.Length > 160 ? s[..160] + "..." : s;
