/*
 * Runs the server program as a separate dotnet process and checks what it shows the outside: the
 * listening line on standard output, an answer on the port it names, a clean stop on SIGTERM with
 * exit code 0, and exit code 2 for an unknown option. Both tests begin reading standard error
 * before they wait for anything, and put a time limit on waiting for the process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;

namespace Server.Tests;

public class ProgramTests
{
    [Fact]
    public async Task ProgramPrintsTheListeningLineServesAndStopsOnSigterm()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The program is expected next to the test assembly. Port 0 lets the system choose, so the
        // real ports are known only from the listening line.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "OperatorServer.dll"), "--test-zone", "--tcp-port", "0", "--ws-port", "0" })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Drained from the start, because a full pipe would block the process and it would never
        // exit.
        var stderr = process.StandardError.ReadToEndAsync();
        try
        {
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            // The line is null if the process ends without printing; the empty text then fails the
            // match with a readable message, not an exception.
            var match = Regex.Match(line ?? string.Empty, @"^listening tcp=127\.0\.0\.1:(\d+) ws=127\.0\.0\.1:(\d+)$");
            Assert.True(match.Success, $"stdout line: {line}");

            using var tcp = new TcpClient();
            await tcp.ConnectAsync(IPAddress.Loopback, int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            var p = new SFSObject();
            p.PutUtfString("api", "1.8.6");
            await tcp.GetStream().WriteAsync(new SfsPacketWriter().Write(new SfsMessage(0, 0, p), 1024));
            var reply = new byte[3];
            await tcp.GetStream().ReadExactlyAsync(reply).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
            // The three bytes are the packet header: flags, then a two-byte length. 0x80 is the
            // binary bit alone, so the answer is neither compressed nor encrypted.
            Assert.Equal(0x80, reply[0]);

            // Process.Kill would end the process without letting it shut down, so the signal is
            // sent with the kill command, which ties this test to Unix-like systems.
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                await kill.WaitForExitAsync();
            }

            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Equal(0, process.ExitCode);
            Assert.Contains("server stopped", await stderr, StringComparison.Ordinal);
        }
        finally
        {
            // Reached with a live process only when a step above failed; without this it would
            // outlive the test run.
            if (!process.HasExited)
            {
                process.Kill();
            }
        }
    }

    [Fact]
    public async Task BadOptionsExitWithCodeTwo()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "OperatorServer.dll"));
        start.ArgumentList.Add("--no-such-option");
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("--no-such-option", await stderr, StringComparison.Ordinal);
    }
}
