/*
 * Runs the admin command line inside the test process, first against a fresh database file and
 * then against a live server, and reads players' pictures from that server over HTTP. RunAsync
 * returns the exit code with the printed text; in these tests 0 means done, 1 a command that was
 * refused or failed, and 2 unusable arguments. The database verbs build on each other, so their
 * order matters. Temporary files are removed in finally blocks, also when an assertion fails.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Platform.Sfs.Data;
using Server.Admin;
using Server.Agents;
using Server.Avatars;
using Server.Agents.Database;

namespace Server.Tests.Agents;

/// <summary>The admin verbs on a database and on a running server, and the players' pictures over HTTP.</summary>
public class AdminAndAvatarTests
{
    /// <summary>
    /// Walks one database through its life: create it, add agents, issue cards, add a player, set
    /// the notice, then audit the sums. Later steps need the accounts and cards of the earlier
    /// ones.
    /// </summary>
    [Fact]
    public async Task DatabaseVerbsCreateAddIssueAndAudit()
    {
        var directory = Path.Combine(Path.GetTempPath(), "agents-admin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var db = Path.Combine(directory, "a.db");
        try
        {
            Assert.Equal(0, (await RunAsync("create-db", "--db", db)).Code);
            var (code, text) = await RunAsync("add-agent", "--db", db, "--account", "topx1", "--type", "1");
            Assert.Equal(0, code);
            Assert.Matches("added with the password [a-z0-9]{10}", text);
            // An agent of type 1 can't have a parent. The next line adds the same account as type
            // 2 and succeeds, so the refused attempt must not have left the name taken.
            Assert.Equal(1, (await RunAsync("add-agent", "--db", db, "--account", "subx1", "--type", "1", "--parent", "topx1")).Code);
            Assert.Equal(0, (await RunAsync("add-agent", "--db", db, "--account", "subx1", "--type", "2", "--parent", "topx1")).Code);
            Assert.Equal(0, (await RunAsync("issue", "--db", db, "--account", "topx1", "--cards", "70")).Code);
            // A negative amount is refused here, and the audit below still finds 70 issued, so the
            // refusal left the books alone.
            Assert.Equal(1, (await RunAsync("issue", "--db", db, "--account", "subx1", "--cards", "-1")).Code);
            Assert.Equal(0, (await RunAsync("add-player", "--db", db, "--nickname", "小明", "--avatar")).Code);
            Assert.Equal(0, (await RunAsync("notice", "--db", db, "--text", "新的公告")).Code);
            var ledger = await RunAsync("ledger", "--db", db, "--account", "topx1");
            Assert.Contains("70 cards", ledger.Output, StringComparison.Ordinal);
            var check = await RunAsync("check", "--db", db);
            Assert.Equal(0, check.Code);
            // The audit balances what is held against what was issued: 70 with agents plus 0 with
            // players equals the net 70.
            Assert.Contains("agents hold 70, players 0, issued net 70", check.Output, StringComparison.Ordinal);

            // Opens the file through the store itself, to see that the verbs wrote what the
            // server's own code reads back.
            using var store = AgentStore.Open(db);
            Assert.Equal("新的公告", store.Notice());
            // The --avatar option stores the picture's path on the avatar server as the player's
            // head. The first player added gets FirstPlayerId.
            Assert.Equal(AvatarServer.PathOf(AgentStore.FirstPlayerId), store.FindPlayer(AgentStore.FirstPlayerId)!.Head);
        }
        finally
        {
            // Pooled SQLite connections keep the file open after they are disposed, and on Windows
            // the directory could then not be deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// Code 2 is kept apart from 1 so that a script can tell a mistyped command from one that was
    /// understood but refused.
    /// </summary>
    [Theory]
    [InlineData("issue", "--db")]                  // option without a value
    [InlineData("frobnicate", "--db", "x.db")]     // unknown verb
    [InlineData("kick", "--server", "10.1.2.3:9933")] // not loopback
    public async Task BadOptionsExitWithCodeTwo(params string[] args) =>
        Assert.Equal(2, (await RunAsync(args)).Code);

    /// <summary>
    /// The order of the verbs matters: force-quit only sends a message and leaves the connection
    /// listed in sessions, while kick closes it, so kick has to come last.
    /// </summary>
    [Fact]
    public async Task ForceQuitAndKickReachTheAgentsConnectionsOfARunningServer()
    {
        await using var host = await AgentTestHost.StartAsync();
        await using var second = await host.SignInAsync(DemoSeed.SecondAgent);
        var server = $"127.0.0.1:{host.Port}";
        var config = Path.Combine(Path.GetTempPath(), "admin-" + Guid.NewGuid().ToString("N") + ".json");
        // With two dollar signs, single braces are literal JSON and only the doubled ones insert a
        // value.
        await File.WriteAllTextAsync(config, $$"""{ "agents": { "adminSecret": "{{AgentTestHost.AdminSecret}}" } }""");
        var wrong = Path.Combine(Path.GetTempPath(), "admin-" + Guid.NewGuid().ToString("N") + ".json");
        await File.WriteAllTextAsync(wrong, """{ "agents": { "adminSecret": "not-the-secret-at-all" } }""");
        try
        {
            // With the wrong secret the verb fails. The first ForceQuit push read afterwards
            // carries the reason of the second call, so the refused one sent nothing to the agent.
            Assert.Equal(1, (await RunAsync("force-quit", "--config", wrong, "--server", server, "--account", DemoSeed.SecondAgent)).Code);

            Assert.Equal(0, (await RunAsync("force-quit", "--config", config, "--server", server, "--account", DemoSeed.SecondAgent, "--reason", "账号维护")).Code);
            Assert.Equal("账号维护", (await second.PushAsync("ForceQuit")).GetUtfString("reason"));

            var sessions = await RunAsync("sessions", "--config", config, "--server", server);
            Assert.Contains($"agent {DemoSeed.SecondAgent}", sessions.Output, StringComparison.Ordinal);

            Assert.Equal(0, (await RunAsync("kick", "--config", config, "--server", server, "--account", DemoSeed.SecondAgent)).Code);
            // Reads on until the server closes the connection, because the kick notice is expected
            // as the very last message, after anything still queued.
            var last = (await second.ReadUntilClosedAsync()).Last();
            Assert.Equal(1005, last.Action);
            Assert.Equal(1, last.P.GetByte("dr"));
            // The same command now fails, since the account has no connection left to kick.
            Assert.Equal(1, (await RunAsync("kick", "--config", config, "--server", server, "--account", DemoSeed.SecondAgent)).Code);
        }
        finally
        {
            File.Delete(config);
            File.Delete(wrong);
        }
    }

    /// <summary>
    /// Takes the served file apart by the fixed PNG layout: 8 signature bytes, then chunks of
    /// length, type, data and CRC. The IHDR type therefore starts at 12, its data at 16 with the
    /// width first, and its CRC at 29.
    /// </summary>
    [Fact]
    public async Task APlayersPictureIsAPngOfItsSizeAndOthersAreNotFound()
    {
        await using var host = await AgentTestHost.StartAsync();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var origin = host.Host.Avatars!.Origin;
        var png = await http.GetByteArrayAsync(origin + AvatarServer.PathOf(AgentStore.FirstPlayerId));

        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A], png[..8]);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        Assert.Equal(AvatarPainter.Size, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        // A chunk's CRC covers the type and the data but not the length: 4 + 13 = 17 bytes from
        // offset 12.
        Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(29)), PngEncoder.Crc32(png.AsSpan(12, 17)));
        // The next chunk begins at 33, so its data starts at 41, after 4 bytes of length and 4 of
        // type. This expects the pixel data to follow the header directly, in a single chunk.
        var idatLength = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(33));
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(new MemoryStream(png, 41, idatLength), CompressionMode.Decompress))
        {
            zlib.CopyTo(inflated);
        }

        // Each row is one filter byte plus four bytes per pixel; a 2 x 2 picture would inflate to
        // 2 x (1 + 8) = 18 bytes.
        Assert.Equal(AvatarPainter.Size * (1 + (AvatarPainter.Size * 4)), inflated.Length);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(origin + AvatarServer.PathOf(999_999_999))).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(origin + "/avatars/../agents.db")).StatusCode);
    }

    /// <summary>
    /// Joins normal and error output, in that order, so a test can look for a message without
    /// knowing which of the two it went to.
    /// </summary>
    private static async Task<(int Code, string Output)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await AdminCommandLine.RunAsync(args, output, error);
        return (code, output.ToString() + error.ToString());
    }
}
