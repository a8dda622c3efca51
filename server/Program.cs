using System.Net.Sockets;
using System.Runtime.InteropServices;
using Server.Config;
using Server.Core;
using Server.Logging;

namespace Server;

/// <summary>
/// Entry point of the reference operator server. Prints one line to standard output once every listener is
/// bound (<see cref="SfsServer.ListeningLine"/>), logs to standard error, and stops cleanly on SIGTERM, SIGINT
/// or Ctrl+C. Exit codes: 0 stopped, 1 could not start, 2 bad options.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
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

        var log = new TextServerLog(Console.Error);
        using var stop = new CancellationTokenSource();
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }

        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);

        await using var server = new SfsServer(settings, log);
        try
        {
            await server.StartAsync(stop.Token);
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or InvalidOperationException)
        {
            log.Write(Microsoft.Extensions.Logging.LogLevel.Critical, $"cannot start: {e.Message}");
            return 1;
        }

        Console.Out.WriteLine(server.ListeningLine);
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
        await server.StopAsync();
        return 0;
    }
}
