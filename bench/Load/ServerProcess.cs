using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Load;

/// <summary>
/// The reference server in its own process: started with the test zone on an ephemeral TCP port and no
/// WebSocket, ready once it prints its <c>listening</c> line; its standard error goes to a log file. Stopped
/// by SIGTERM to its own PID, and killed (by the same handle) only if it does not exit within 15 s.
/// </summary>
internal sealed partial class ServerProcess : IDisposable
{
    private const int SigTerm = 15;
    private readonly Process process;
    private readonly StreamWriter logFile;
    private readonly Task stdoutPump;
    private readonly Task stderrPump;
    private readonly TaskCompletionSource<string> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int warnings;
    private int errors;

    private ServerProcess(Process process, string logPath)
    {
        this.process = process;
        LogPath = logPath;
        logFile = new StreamWriter(logPath, append: false) { AutoFlush = false };
        stdoutPump = Task.Run(PumpStdoutAsync);
        stderrPump = Task.Run(PumpStderrAsync);
    }

    public int Pid => process.Id;

    public int Port { get; private set; }

    public string LogPath { get; }

    /// <summary>Log lines at warning level so far.</summary>
    public int Warnings => Volatile.Read(ref warnings);

    /// <summary>Log lines at error level so far.</summary>
    public int Errors => Volatile.Read(ref errors);

    public bool HasExited => process.HasExited;

    /// <summary>Starts the server with the test zone and waits (30 s at most) for its listening line.</summary>
    public static Task<ServerProcess> StartAsync(string serverDll, int maxSessions, string? logPath)
    {
        // Every load connection comes from 127.0.0.1: that one address may hold all the slots here.
        var max = maxSessions.ToString(CultureInfo.InvariantCulture);
        return StartAsync(serverDll, ["--test-zone", "--max-sessions", max, "--max-per-address", max], new Dictionary<string, string>(), logPath);
    }

    /// <summary>
    /// Starts the server on 127.0.0.1 with an ephemeral TCP port and no WebSocket, with more
    /// <paramref name="arguments"/> and <paramref name="environment"/> variables, and waits (30 s at most)
    /// for its listening line.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(string serverDll, IEnumerable<string> arguments, IReadOnlyDictionary<string, string> environment, string? logPath)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(serverDll);
        foreach (var a in new[] { "--host", "127.0.0.1", "--tcp-port", "0", "--ws-port", "none" }.Concat(arguments))
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }

        var process = Process.Start(info) ?? throw new InvalidOperationException($"cannot start {info.FileName}");
        var server = new ServerProcess(process, logPath ?? Path.Combine(Path.GetTempPath(), $"load-server-{process.Id}.log"));
        try
        {
            var line = await server.listening.Task.WaitAsync(TimeSpan.FromSeconds(30)).ConfigureAwait(false);
            server.Port = ParsePort(line);
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>SIGTERM, then a wait of 15 s, then a kill. Returns the exit code, or null when it had to be killed.</summary>
    public async Task<int?> StopAsync()
    {
        if (!process.HasExited)
        {
            _ = Kill(process.Id, SigTerm);
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            try
            {
                await process.WaitForExitAsync(wait.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                process.Kill();
                await process.WaitForExitAsync().ConfigureAwait(false);
                return null;
            }
        }

        await Task.WhenAll(stdoutPump, stderrPump).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            _ = Kill(process.Id, SigTerm);
            if (!process.WaitForExit(TimeSpan.FromSeconds(15)))
            {
                process.Kill();
            }
        }

        process.Dispose();
        lock (logFile)
        {
            logFile.Dispose();
        }
    }

    private static int ParsePort(string line)
    {
        // listening tcp=127.0.0.1:40123
        var tcp = line.Split(' ').FirstOrDefault(p => p.StartsWith("tcp=", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"the server listens on no TCP port: \"{line}\"");
        var first = tcp["tcp=".Length..].Split(',')[0];
        return int.Parse(first.AsSpan(first.LastIndexOf(':') + 1), NumberStyles.None, CultureInfo.InvariantCulture);
    }

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            return self;
        }

        var root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        return root is not null && File.Exists(Path.Combine(root, "dotnet")) ? Path.Combine(root, "dotnet") : "dotnet";
    }

    private async Task PumpStdoutAsync()
    {
        while (await process.StandardOutput.ReadLineAsync().ConfigureAwait(false) is { } line)
        {
            if (line.StartsWith("listening ", StringComparison.Ordinal))
            {
                listening.TrySetResult(line);
            }
        }

        listening.TrySetException(new InvalidOperationException("the server ended without printing its listening line; see its log"));
    }

    private async Task PumpStderrAsync()
    {
        while (await process.StandardError.ReadLineAsync().ConfigureAwait(false) is { } line)
        {
            // "2025-01-01 12:00:00.000 warn  message"
            if (line.Length > 24)
            {
                if (line.AsSpan(24).StartsWith("warn", StringComparison.Ordinal))
                {
                    Interlocked.Increment(ref warnings);
                }
                else if (line.AsSpan(24).StartsWith("error", StringComparison.Ordinal))
                {
                    Interlocked.Increment(ref errors);
                }
            }

            lock (logFile)
            {
                logFile.WriteLine(line);
            }
        }

        lock (logFile)
        {
            logFile.Flush();
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
