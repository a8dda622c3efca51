/*
 * Checks that card transfers are neither lost, doubled nor invented, first under concurrent load
 * and then across a killed server process. The load test runs against a test host and compares
 * totals before and after. The crash test seeds a database, lets ServerProcess serve it to eight
 * senders, kills it mid-burst, and compares the ledger with what the senders recorded. Store and
 * server processes take turns on the same file, so each is closed before the next opens it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Platform.Sfs.Data;
using Server.Admin;
using Server.Agents;
using Server.Config;
using Server.Agents.Database;
using Server.Agents.Security;

namespace Server.Tests.Agents;

/// <summary>Transfers from many connections at once, and a server killed in the middle of a burst.</summary>
public partial class TransferDurabilityTests
{
    /// <summary>
    /// Lowest price used as a tag in the crash test. The ledger is later filtered by it, so seeded
    /// sub-agent transfers must be priced below it.
    /// </summary>
    private const int FirstTag = 1_000_000;

    [Fact]
    public async Task ConcurrentTransfersFromManyConnectionsConserveTheCards()
    {
        await using var host = await AgentTestHost.StartAsync();
        var before = host.Store.Check();
        var workers = new List<Task<int>>();
        for (var i = 0; i < 6; i++)
        {
            // A for loop has one variable shared by all closures, so without this copy the workers
            // could read a later value of i.
            var seed = i;
            workers.Add(Task.Run(async () =>
            {
                await using var boss = await host.SignInAsync(DemoSeed.TopAgent);
                await using var second = await host.SignInAsync(DemoSeed.SecondAgent);
                // A fixed seed per worker repeats its choices from run to run; only the
                // interleaving between workers varies.
                var random = new Random(seed);
                var done = 0;
                for (var n = 0; n < 60; n++)
                {
                    // Sixty steps give each of the three routes twenty requests per worker.
                    var (client, command) = (n % 3) switch
                    {
                        0 => (boss, "SendCardToAdmin"),
                        1 => (second, "SendCardToAdmin"),
                        _ => (second, "SendCardToUser"),
                    };
                    var p = client.Request(command);
                    p.PutUtfString("admin", client == boss ? (random.Next(2) == 0 ? DemoSeed.SecondAgent : DemoSeed.OtherSecondAgent) : DemoSeed.ThirdAgent);
                    p.PutLong("id", AgentStore.FirstPlayerId + random.Next(12));
                    // Draws from -5 to 11, so both gifts and take-backs occur; a draw of 0 becomes
                    // 1.
                    p.PutInt("card", random.Next(-5, 12) is var c && c != 0 ? c : 1);
                    p.PutInt("price", 0);
                    // A refusal is allowed, for instance when a take-back asks for more than is
                    // there, and is simply not counted.
                    if ((await client.CallAsync(command, p)).GetBool("success"))
                    {
                        done++;
                    }
                }

                return done;
            }));
        }

        var acknowledged = (await Task.WhenAll(workers)).Sum();
        var after = host.Store.Check();
        Assert.True(after.Balanced, string.Join("; ", after.Problems));
        // Transfers only move cards between agents and players, so the sum of both holdings must
        // not change even though each part does.
        Assert.Equal(before.AgentCards + before.PlayerCards, after.AgentCards + after.PlayerCards);
        Assert.Equal(before.LedgerLines + acknowledged, after.LedgerLines);
        // Six workers times 60 requests make 360. The floor keeps the test from passing on a run
        // where nearly everything was refused.
        Assert.True(acknowledged > 300, $"only {acknowledged} of 360 transfers went through");
    }

    [Fact]
    public async Task AKilledServerLosesAndDuplicatesNoAcknowledgedTransfer()
    {
        var directory = Path.Combine(Path.GetTempPath(), "agents-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var db = Path.Combine(directory, "agents.db");
        try
        {
            // The seed password has to be the one AdminLoginAsync sends later.
            var settings = new AgentSettings { PasswordIterations = 1_000, SeedPassword = AgentTestHost.Password };
            int topBefore, subBefore;
            using (var store = AgentStore.Open(db))
            {
                await DemoSeed.RunAsync(store, settings);
                topBefore = store.FindAgent(DemoSeed.TopAgent)!.Cards;
                subBefore = store.FindAgent(DemoSeed.SecondAgent)!.Cards;
            }

            // Closes the pooled connections of this process before the child process opens the
            // same database.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            var acknowledged = new ConcurrentBag<int>();
            var sent = new ConcurrentBag<int>();
            using (var server = await ServerProcess.StartAsync(db))
            {
                using var stop = new CancellationTokenSource();
                var senders = Enumerable.Range(0, 8).Select(c => Task.Run(async () =>
                {
                    await using var client = await RawSfsClient.SignInAsync("127.0.0.1", server.Port, "tambermajiang", "crash" + c);
                    await AdminLoginAsync(client);
                    for (var i = 0; !stop.IsCancellationRequested; i++)
                    {
                        // Gives each sender its own range of 100,000 tags: sender 3 at i = 4 uses
                        // 1,000,000 + 300,000 + 4 = 1,300,004. Ranges stay apart as long as a
                        // sender makes fewer than 100,000 requests.
                        var tag = FirstTag + (c * 100_000) + i;
                        var p = Request("SendCardToAdmin", tag);
                        p.PutUtfString("account", DemoSeed.TopAgent);
                        p.PutUtfString("admin", DemoSeed.SecondAgent);
                        p.PutInt("card", 1);
                        // The tag travels as the price because the ledger stores the price, which
                        // lets each line be traced back to its request.
                        p.PutInt("price", tag);
                        // Recorded before sending: the server may commit a transfer whose answer
                        // is lost in the kill, and that tag must still count as sent.
                        sent.Add(tag);
                        try
                        {
                            var answer = await client.RequestAsync("SendCardToAdmin", p);
                            Assert.True(answer.GetBool("success"), answer.GetUtfString("reason"));
                            acknowledged.Add(tag);
                        }
                        catch (Exception e) when (e is IOException or EndOfStreamException or TimeoutException or System.Net.Sockets.SocketException)
                        {
                            // A broken connection is the expected end once the server is killed. A
                            // failed assertion is not caught, so it faults the task and ends the
                            // wait below.
                            return;
                        }
                    }
                })).ToArray();

                var deadline = DateTime.UtcNow.AddSeconds(60);
                // Ends at 500 acknowledgements, after 60 seconds, or as soon as a sender faults;
                // the count is asserted afterwards.
                while (acknowledged.Count < 500 && DateTime.UtcNow < deadline && !senders.Any(s => s.IsFaulted))
                {
                    await Task.Delay(5);
                }

                // In the middle of the burst: the senders are still sending.
                server.Kill();
                // Rethrows a sender's failure, and gives up after 30 seconds if one hangs.
                await Task.WhenAll(senders).WaitAsync(TimeSpan.FromSeconds(30));
                stop.Cancel();
            }

            Assert.True(acknowledged.Count >= 500, $"only {acknowledged.Count} transfers were acknowledged before the kill");
            using (var store = AgentStore.Open(db))
            {
                var tags = store.AllLedger().Where(l => l.Op == LedgerOp.ToSubAgent && l.Price >= FirstTag).Select(l => l.Price).ToList();
                // A tag found twice would mean one request was applied twice.
                Assert.Equal(tags.Count, tags.Distinct().Count());
                // Acknowledged tags must be in the ledger, and ledger tags must have been sent.
                // The sets may differ in size: 510 sent, 505 in the ledger and 500 acknowledged is
                // a valid outcome.
                Assert.Empty(acknowledged.Except(tags));
                Assert.Empty(tags.Except(sent));
                var check = store.Check();
                Assert.True(check.Balanced, string.Join("; ", check.Problems));
                // Each transfer moves one card, so the balances shift by exactly the number of
                // tagged lines.
                Assert.Equal(topBefore - tags.Count, store.FindAgent(DemoSeed.TopAgent)!.Cards);
                Assert.Equal(subBefore + tags.Count, store.FindAgent(DemoSeed.SecondAgent)!.Cards);
            }

            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            using (var restarted = await ServerProcess.StartAsync(db))
            {
                await using var client = await RawSfsClient.SignInAsync("127.0.0.1", restarted.Port, "tambermajiang", "after");
                var login = await AdminLoginAsync(client);
                var look = Request("SearchAdmin", 1);
                look.PutUtfString("account", DemoSeed.TopAgent);
                look.PutUtfString("admin", DemoSeed.SecondAgent);
                var sub = await client.RequestAsync("SearchAdmin", look);
                // The burst took k cards from one agent and gave k to the other, so the sum equals
                // the seeded one whatever k was.
                Assert.Equal(topBefore + subBefore, login.GetInt("leftCards") + sub.GetInt("card"));
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
    }

    private static SFSObject Request(string function, int fid)
    {
        var p = new SFSObject();
        p.PutUtfString("function", function);
        p.PutInt("fid", fid);
        return p;
    }

    /// <summary>
    /// Sends the digest of the password, not its plain text, and returns the answer because it also
    /// carries the card balance.
    /// </summary>
    private static async Task<SFSObject> AdminLoginAsync(RawSfsClient client)
    {
        var p = Request("AdminLogin", 0);
        p.PutUtfString("account", DemoSeed.TopAgent);
        p.PutUtfString("password", PasswordDigest.Of(AgentTestHost.Password));
        var answer = await client.RequestAsync("AdminLogin", p);
        Assert.True(answer.GetBool("success"), answer.GetUtfString("reason"));
        return answer;
    }

    /// <summary>The built server program run as a child process on a database; disposing kills it if still running.</summary>
    private sealed partial class ServerProcess : IDisposable
    {
        private readonly Process process;

        private ServerProcess(Process process, int port)
        {
            this.process = process;
            Port = port;
        }

        public int Port { get; }

        /// <summary>
        /// Asks for port 0, so the system picks a free one, and learns the real port from the first
        /// line the child prints. The server is therefore listening once this returns.
        /// </summary>
        public static async Task<ServerProcess> StartAsync(string db)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "OperatorServer.dll"), "serve", "--db", db, "--tcp-port", "0", "--ws-port", "none" })
            {
                start.ArgumentList.Add(arg);
            }

            var process = Process.Start(start)!;
            // Drains standard error, since a child writing to a full pipe would block.
            _ = process.StandardError.ReadToEndAsync();
            try
            {
                // A child that exits early yields null, which becomes an empty string and fails
                // the match below.
                var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                var match = ListeningLine().Match(line ?? string.Empty);
                Assert.True(match.Success, $"stdout line: {line}");
                return new ServerProcess(process, int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            }
            catch
            {
                // No ServerProcess exists yet to dispose, so a failed start has to end the child
                // here.
                process.Kill();
                process.Dispose();
                throw;
            }
        }

        /// <summary>SIGKILL: no chance to finish anything.</summary>
        public void Kill()
        {
            process.Kill();
            // Waits for the exit so that the child's hold on the database file is gone before the
            // test reopens it.
            process.WaitForExit(30_000);
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                Kill();
            }

            process.Dispose();
        }

        [GeneratedRegex(@"^listening tcp=127\.0\.0\.1:(\d+)$")]
        private static partial Regex ListeningLine();
    }
}
