using Server.Agents;
using Server.Agents.Database;
using Server.Logging;
using Server.Tests.Support;

namespace Server.Tests.Agents;

/// <summary>
/// What holds password hashes, balances and logs is readable by its owner only, whatever the umask; and the
/// admin zone's secret cannot be guessed at full speed from loopback.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class OwnerOnlyTests
{
    private const UnixFileMode File600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Folder700 = File600 | UnixFileMode.UserExecute;

    [Theory]
    [InlineData(false)] // a new database in folders that do not exist yet
    [InlineData(true)]  // a database the umask made readable to all before
    public async Task TheDatabaseAndItsJournalFilesAreTheOwnersOnly(bool existedOpen)
    {
        var root = Path.Combine(Path.GetTempPath(), "owner-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(root, "data", "operator.db");
        try
        {
            if (existedOpen)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using (AgentStore.Open(path))
                {
                }

                File.SetUnixFileMode(path, File600 | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            }

            using (var store = AgentStore.Open(path))
            {
                await store.SetNoticeAsync("written");
                foreach (var file in new[] { path, path + "-wal", path + "-shm" })
                {
                    Assert.True(File.Exists(file), file);
                    Assert.Equal(File600, File.GetUnixFileMode(file));
                }
            }

            if (!existedOpen)
            {
                Assert.Equal(Folder700, File.GetUnixFileMode(root));
                Assert.Equal(Folder700, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void LogFilesAndTheirRolledCopiesAreTheOwnersOnly()
    {
        var root = Path.Combine(Path.GetTempPath(), "owner-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(root, "logs", "server.log");
        try
        {
            using (var log = new RollingFileLog(path, maxBytes: 4096, files: 3))
            {
                for (var i = 0; i < 200; i++)
                {
                    log.Write(Microsoft.Extensions.Logging.LogLevel.Information, $"line {i} of a log that rolls over");
                }
            }

            Assert.True(File.Exists(path + ".1"));
            foreach (var file in new[] { path, path + ".1", path + ".2" })
            {
                Assert.Equal(File600, File.GetUnixFileMode(file));
            }

            Assert.Equal(Folder700, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task WrongAdminSecretsLockTheAddressOutForATime()
    {
        var clock = new ManualClock();
        await using var host = await AgentTestHost.StartAsync(a => a.FreeSignInFailures = 2, clock: clock);
        async Task<bool> SignInAsync(string secret)
        {
            await using var client = await TestClient.ConnectReadyAsync(host.Host.Server, Transport.Tcp);
            var answer = await client.LoginAsync(host.Host.Server.FindZone("operator-admin")!.Name, AdminZone.UserName, AdminZone.Digest(client.Token, secret));
            return !answer.P.ContainsKey("ec");
        }

        Assert.False(await SignInAsync("not-the-secret-1"));
        Assert.False(await SignInAsync("not-the-secret-2"));
        Assert.False(await SignInAsync("not-the-secret-3"));

        // Locked out: even the right secret is not checked now.
        Assert.False(await SignInAsync(AgentTestHost.AdminSecret));
        await host.Log.WaitForAsync("refused: too many wrong secrets");

        clock.Advance(TimeSpan.FromMinutes(5));
        Assert.True(await SignInAsync(AgentTestHost.AdminSecret));
    }
}
