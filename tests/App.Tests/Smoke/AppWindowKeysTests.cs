using System.Collections.Concurrent;
using App.Tests.Support;
using Microsoft.Data.Sqlite;
using Tests.Shared;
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
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    [Fact]
    public void FromTheLoginToASaleByKeysAloneInTheRealWindow()
    {
        if (Repository.WindowTools(output) is not var (xvfb, xdotool, _))
        {
            return;
        }
        var root = Repository.Root();
        var folder = Path.Combine(Path.GetTempPath(), "app-keys-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var display = XvfbDisplay.Start(xvfb, 700, 200);
        var lines = new BlockingCollection<string>();
        using var app = Repository.StartApp(root, display.Name, folder, lines);
        try
        {
            Wait(lines, "登录成功");
            var window = Repository.FindWindow(xdotool, display.Name, Patience);
            Tools.Run(xdotool, $"windowfocus --sync {window}", Patience, display.Name);
            var password = File.ReadAllText(Path.Combine(folder, "data", "agent-desk", "demo-password")).Trim();
            var database = Directory.GetFiles(folder, "operator.db", SearchOption.AllDirectories).Single();
            var before = Cards(database);

            Keys(xdotool, display.Name, "type --delay 40 boss01");
            Keys(xdotool, display.Name, "key Tab");
            Keys(xdotool, display.Name, $"type --delay 40 {password}");
            Keys(xdotool, display.Name, "key Return");
            Wait(lines, "收到服务端 AdminLogin 信息");
            Thread.Sleep(500);
            Keys(xdotool, display.Name, "type --delay 40 100001");
            Keys(xdotool, display.Name, "key Return");
            Wait(lines, "收到服务端 SearchUser 信息");
            Thread.Sleep(500);
            Keys(xdotool, display.Name, "type --delay 40 6");
            Keys(xdotool, display.Name, "key Return");
            Wait(lines, "收到服务端 SendCardToUser 信息");
            Assert.Equal(before + 6, Cards(database));
        }
        finally
        {
            Repository.Stop(app, folder);
        }
    }

    private static long Cards(string database)
    {
        using var connection = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT cards FROM players WHERE id = 100001";
        return (long)command.ExecuteScalar()!;
    }

    private static void Keys(string xdotool, string display, string command) => Tools.Run(xdotool, command, Patience, display);

    private void Wait(BlockingCollection<string> lines, string text) => Repository.WaitFor(lines, text, Patience, output);
}
