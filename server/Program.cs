using System.Net.Sockets;
using System.Runtime.InteropServices;
using Server.Admin;
using Server.Agents;
using Server.Config;
using Server.Core;
using Server.Logging;

namespace Server;

/// <summary>
/// Entry point of the reference operator server. Prints one line to standard output once every listener is
/// bound (<see cref="SfsServer.ListeningLine"/>), logs to standard error, and stops cleanly on SIGTERM, SIGINT
/// or Ctrl+C. Exit codes: 0 stopped, 1 could not start, 2 bad options. Verbs: <c>serve</c> (the default,
/// may be left out) and <c>admin ...</c> (<see cref="AdminCommandLine"/>). With a database the server runs the
/// operator's domain (<see cref="AgentHost"/>); a seed's password is printed once, after the listening line.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "admin")
        {
            return await AdminCommandLine.RunAsync(args[1..], Console.Out, Console.Error).ConfigureAwait(false);
        }

        if (args.Length > 0 && args[0] == "serve")
        {
            args = args[1..];
        }

        if (ServerCommandLine.WantsHelp(args))
        {
            Console.Out.WriteLine(ServerCommandLine.Usage);
            return 0;
        }

        ServerSettings settings;
        try
        {
            settings = ServerCommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"OperatorServer: {e.Message}");
            Console.Error.WriteLine(ServerCommandLine.Usage);
            return 2;
        }

        LineLog log;
        try
        {
            log = settings.LogFile is { } file ? new RollingFileLog(file, settings.LogFileBytes, settings.LogFiles) : new TextServerLog(Console.Error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"OperatorServer: cannot open the log file: {e.Message}");
            return 1;
        }

        using var written = log;
        using var stop = new CancellationTokenSource();
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }

        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);

        AgentHost? host = null;
        SfsServer server;
        try
        {
            if (settings.Agents.Database is not null)
            {
                host = await AgentHost.StartAsync(settings, log, null, stop.Token);
                server = host.Server;
            }
            else
            {
                server = new SfsServer(settings, log);
                await server.StartAsync(stop.Token);
            }
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException or System.Security.Cryptography.CryptographicException)
        {
            log.Write(Microsoft.Extensions.Logging.LogLevel.Critical, $"cannot start: {e.Message}");
            return 1;
        }

        await using var running = host as IAsyncDisposable ?? server;
        Console.Out.WriteLine(server.ListeningLine);
        if (host?.Seed is { } seed)
        {
            foreach (var line in seed.Lines())
            {
                Console.Out.WriteLine(line);
            }
        }

        Console.Out.Flush();
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
            // A signal asked us to stop.
        }

        log.Write(Microsoft.Extensions.Logging.LogLevel.Information, "stopping");
        await running.DisposeAsync();
        return 0;
    }
}
