/*
 * Checks that logs stay small, at three levels. LogFold is driven with explicit times in
 * milliseconds, so its output is exact and no time passes; RollingFileLog writes real files into a
 * temporary directory that is deleted afterwards; and a running server is flooded to see how few
 * lines come out. The fold tests depend on call order, since each write or flush acts on what
 * earlier ones left held.
 */
using Microsoft.Extensions.Logging;
using Platform.Sfs.Data;
using Server.Logging;
using Server.Tests.Support;

namespace Server.Tests;

/// <summary>Lines a peer can repeat at will are folded: the first of an interval at once, the rest as one line.</summary>
public class LogFoldTests
{
    [Fact]
    public void TheFirstLineOfEachIntervalIsWrittenAndTheRestFoldIntoOne()
    {
        var log = new ListLog();
        var fold = new LogFold(log, "refusals", intervalMs: 1000);
        // "a" opens an interval at 0 and is written at once; "b" and "c" are held. The flush at
        // 999 does nothing, because the 1000 ms are not yet over.
        fold.Write(LogLevel.Information, "a", now: 0);
        fold.Write(LogLevel.Information, "b", now: 10);
        fold.Write(LogLevel.Warning, "c", now: 999);
        fold.Flush(now: 999);
        Assert.Equal(["Information: a"], log.Lines);

        // At 1000 the interval is over, so this write first puts out the two held lines as one,
        // then "d" itself, which opens the next interval.
        fold.Write(LogLevel.Information, "d", now: 1000);
        Assert.Equal(["Information: a", "Warning: 2 more refusals in the last 1.0 s, the last: c", "Information: d"], log.Lines);

        // "e" falls into the interval "d" opened at 1000, so the flush at 2100 reports 1.1 s. The
        // flush at 9000 finds nothing held and writes nothing, which leaves the count at 4.
        fold.Write(LogLevel.Information, "e", now: 1500);
        fold.Flush(now: 2100);
        fold.Flush(now: 9000);
        Assert.Equal("Information: 1 more refusals in the last 1.1 s, the last: e", log.Lines.Last());
        Assert.Equal(4, log.Lines.Count);

        fold.Write(LogLevel.Information, "f", now: 9100);
        fold.Write(LogLevel.Information, "g", now: 9200);
        // Force writes held lines before the interval ends: 9300 - 9100 gives the 0.2 s.
        fold.Flush(now: 9300, force: true);
        Assert.Equal(["Information: f", "Information: 1 more refusals in the last 0.2 s, the last: g"], log.Lines.Skip(4));
    }

    [Fact]
    public void TheLogFileRollsOverAndKeepsItsNumberOfFiles()
    {
        var directory = Path.Combine(Path.GetTempPath(), "log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        try
        {
            var path = Path.Combine(directory, "server.log");
            using (var log = new RollingFileLog(path, maxBytes: 4096, files: 3))
            {
                for (var i = 0; i < 1_000; i++)
                {
                    // The two Chinese characters take three bytes each in UTF-8, so a size limit
                    // counted in characters would overshoot 4096 bytes. A thousand lines are more
                    // than three such files can hold, so the oldest must go.
                    log.Write(LogLevel.Information, $"line {i:D4} 房卡");
                }
            }

            var names = Directory.GetFiles(directory).Select(f => Path.GetFileName(f)).Order().ToArray();
            Assert.Equal(["server.log", "server.log.1", "server.log.2"], names);
            Assert.All(names, n => Assert.InRange(new FileInfo(Path.Combine(directory, n)).Length, 1, 4096));
            var newest = File.ReadAllLines(path);
            Assert.EndsWith("line 0999 房卡", newest[^1]);
            // Reads the files oldest first, from .2 down to server.log. A line ends in "0999 房卡",
            // so dropping the last three characters leaves the four digits.
            var kept = names.Reverse().SelectMany(n => File.ReadAllLines(Path.Combine(directory, n))).Select(l => int.Parse(l[^7..^3], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            // The first number kept is left open, but from there on none may be missing or
            // doubled, so no line is lost at a rollover.
            Assert.Equal(Enumerable.Range(kept[0], kept.Length), kept);

            // A restart appends to the file it finds.
            using (var again = new RollingFileLog(path, maxBytes: 4096, files: 3))
            {
                again.Write(LogLevel.Warning, "after the restart");
            }

            Assert.Contains("warn  after the restart", File.ReadAllLines(path)[^1]);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public async Task AFloodOfUnknownCommandsWritesAFewLines()
    {
        var (server, log) = await TestServer.StartAsync();
        await using var _s = server;
        await using var client = await TestClient.SignedInAsync(server, Transport.Tcp, "noisy");
        // Taken after the sign-in, so only lines caused by the flood and the close are counted.
        var before = log.Lines.Count;
        for (var i = 0; i < 2_000; i++)
        {
            // Each name is different, so the lines must fold by kind and not by equal text.
            await client.SendExtensionAsync("nonsense" + i, new SFSObject());
        }

        // The echo is sent last on the same connection, so its answer shows the server has read
        // past the flood before the client closes.
        await client.SendExtensionAsync("echo", new SFSObject());
        await client.ReceiveExtensionAsync("echo");
        await client.DisposeAsync();
        // Of 2000 ignored commands the first is written at once, which leaves 1999 for the fold.
        await log.WaitForAsync("1999 more lines about requests");
        await log.WaitForAsync("user \"noisy\" after");

        // The first ignored command, the fold, the close; nothing else.
        Assert.Equal(3, log.Lines.Count - before);
    }
}
