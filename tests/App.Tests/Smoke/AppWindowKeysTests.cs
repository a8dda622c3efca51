using App.Tests.Support;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace App.Tests.Smoke;

/// <summary>
/// The real window under Xvfb driven by the keyboard alone, as an agent without a mouse would: the account in the
/// field that has the focus when the login opens, Tab to the password, Enter to sign in, the player's ID in the
/// lobby's search field and Enter, the amount in the sale field and Enter. The sale is read back from the embedded
/// server's database. Skipped, with a message, where Xvfb, xdotool or import is missing.
/// </summary>
public sealed class AppWindowKeysTests(ITestOutputHelper output)
{
    [Fact]
    public void FromTheLoginToASaleByKeysAloneInTheRealWindow()
    {
        using var run = WindowRun.Start("app-keys", output);
        if (run is null)
        {
            return;
        }

        run.Tool($"windowfocus --sync {run.Window}");
        var database = Directory.GetFiles(run.Folder, "operator.db", SearchOption.AllDirectories).Single();
        var before = Cards(database);

        run.Tool("type --delay 40 boss01");
        run.Tool("key Tab");
        run.Tool($"type --delay 40 {run.DemoPassword}");
        run.Tool("key Return");
        run.Wait("收到服务端 AdminLogin 信息");
        Thread.Sleep(500);
        run.Tool("type --delay 40 100001");
        run.Tool("key Return");
        run.Wait("收到服务端 SearchUser 信息");
        Thread.Sleep(500);
        run.Tool("type --delay 40 6");
        run.Tool("key Return");
        run.Wait("收到服务端 SendCardToUser 信息");
        Assert.Equal(before + 6, Cards(database));
    }

    private static long Cards(string database)
    {
        using var connection = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT cards FROM players WHERE id = 100001";
        return (long)command.ExecuteScalar()!;
    }
}
