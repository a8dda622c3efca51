using System.Globalization;
using App.Tests.Support;
using Platform.UI.Building;
using Server.Agents;
using Xunit.Abstractions;
using Server.Agents.Database;

namespace App.Tests.Smoke;

/// <summary>
/// Every agent function in the real window, as an agent uses it: the app started as the README starts it on its
/// embedded server, driven with xdotool through the lobby, the player card (sale and deduction), the sub-agent card
/// (transfer with price, deduction, cashback, password reset), the add-agent and password windows, the records
/// window with its filter, and the rules. Where to click comes from a headless twin of the app at the same window
/// size (540 x 960, where a window pixel is a layout unit) walked through the same screens. Each step waits for the
/// app's own log line. With UPDATE_GOLDEN=1 the screenshots are kept in docs/screenshots.
/// </summary>
public sealed class AppWindowTourTests(ITestOutputHelper output) : IAsyncLifetime
{
    private ServerRig twinServer = null!;

    public async Task InitializeAsync() => twinServer = await ServerRig.StartAsync();

    public async Task DisposeAsync() => await twinServer.DisposeAsync();

    [Fact]
    public void EveryAgentFunctionWorksInTheRealWindow()
    {
        using var run = WindowRun.Start("app-tour", output, firstDisplay: 900);
        if (run is null)
        {
            return;
        }

        using var twin = new AppRig(twinServer.Port).Ready();
        var shots = 0;
        void Click(string screen, string path, bool mirror = true)
        {
            var at = twin.Find(screen, path).Rect().WorldRect.Center;
            run.Click((int)at.X, (int)at.Y);
            // The window runs on its own clock: give it a few frames to open what the click opens before the next step.
            Thread.Sleep(300);
            if (mirror)
            {
                twin.Click(screen, path);
            }
        }
        void Type(string screen, string path, string text, bool mirror = true)
        {
            Click(screen, path, mirror: false);
            run.Tool("key ctrl+a BackSpace");
            if (text.Length > 0)
            {
                run.Tool($"type --delay 30 {text}");
            }

            if (mirror)
            {
                twin.TypeInto(screen, path, text);
            }
        }
        void Expect(string screen, bool open = true) =>
            twin.Until(() => (twin.Screen(screen) is not null) == open, (open ? "the twin's " : "the twin without ") + screen);
        void Shot(string name)
        {
            Thread.Sleep(600);
            var file = run.Shot(name);
            shots++;
            run.Keep(file, $"tour-{shots:00}-{name}.png");
        }
        var folder = run.Folder;
        var password = run.DemoPassword;

        Type("login", "page/content/form/account", "boss01", mirror: false);
        Type("login", "page/content/form/password", password, mirror: false);
        Click("login", "page/content/form/logbtn", mirror: false);
        run.Wait("收到服务端 GetRunData 信息");
        twin.SignIn("boss01");
        Shot("lobby");

        var panda = (AgentStore.FirstPlayerId + 9).ToString(CultureInfo.InvariantCulture);
        Type("lobby", "page/content/search/row/input", panda);
        Click("lobby", "page/content/search/row/find");
        run.Wait("收到服务端 SearchUser 信息");
        twin.Until(() => twin.Screen("findplayer") is not null, "the twin's player card");
        run.Wait("/avatars/");
        Thread.Sleep(1000);
        Shot("player");
        Type("findplayer", "page/content/sell/num", "5");
        Click("findplayer", "page/content/sell/numbtn");
        run.Wait("收到服务端 SendCardToUser 信息");
        Shot("player-sold");
        var held = Scalar(folder, $"SELECT cards FROM players WHERE id = {panda}");
        Type("findplayer", "page/content/adminkouka/kounum", "3");
        Click("findplayer", "page/content/adminkouka/kounumbtn");
        UntilScalar(folder, $"SELECT cards FROM players WHERE id = {panda}", held - 3, "the deduction");
        Shot("player-deducted");
        Click("findplayer", "header/close");
        Expect("lobby");

        Type("lobby", "page/content/search/row/input", "agent02");
        Click("lobby", "page/content/search/row/find");
        run.Wait("收到服务端 SearchAdmin 信息");
        twin.Until(() => twin.Screen("findadmin") is not null, "the twin's sub-agent card");
        Shot("subagent");
        Type("findadmin", "page/content/transfer/fields/cards", "10");
        Type("findadmin", "page/content/transfer/fields/price", "30");
        Click("findadmin", "page/content/transfer/send");
        run.Wait("收到服务端 SendCardToAdmin 信息");
        const string subCards = "SELECT cards FROM agents WHERE account = 'agent02'";
        var subHeld = Scalar(folder, subCards);
        Type("findadmin", "page/content/kou/kounum", "4");
        Click("findadmin", "page/content/kou/kounumbtn");
        UntilScalar(folder, subCards, subHeld - 4, "the sub-agent's deduction");
        Type("findadmin", "page/content/fan/fannum", "1");
        Click("findadmin", "page/content/fan/fannumbtn");
        run.Wait("收到服务端 SendBack 信息");
        Shot("subagent-paid");
        Click("findadmin", "page/content/adminmenu/reset");
        Expect("confirm");
        Shot("subagent-reset-question");
        Click("confirm", "card/answers/yes");
        run.Wait("收到服务端 ResetPassword 信息");
        Shot("subagent-reset");
        Click("findadmin", "header/close");
        Expect("lobby");

        Click("lobby", "page/content/functions/grid/records");
        run.Wait("收到服务端 SearchRecords 信息");
        twin.Until(() => twin.Screen("records") is not null, "the twin's records");
        Shot("records");
        Click("records", "btn/2");
        // the same answer again is folded in the log: the twin, driven by the same click, tells when it is in
        twin.Until(() => twin.Find("records", "list2").ActiveInHierarchy, "the twin's sales tab");
        Thread.Sleep(500);
        Shot("records-sales");
        Click("records", "list2/info/shaixuan");
        twin.Until(() => twin.Screen("shaixuan") is not null, "the twin's filter");
        Shot("filter");
        run.Tool("key Escape");
        twin.App.Key(Platform.Graphics.KeyCodes.Escape);
        Expect("shaixuan", open: false);
        Thread.Sleep(300);
        Click("records", "header/tools/chart", mirror: false);
        Thread.Sleep(1500);
        Shot("records-chart");
        Click("records", "header/tools/export", mirror: false);
        var documents = Path.Combine(folder, "documents");
        var until = DateTime.UtcNow + WindowRun.Patience;
        while (Directory.GetFiles(documents, "*.csv").Length == 0 && DateTime.UtcNow < until)
        {
            Thread.Sleep(100);
        }
        var exported = Assert.Single(Directory.GetFiles(documents, "*.csv"));
        Assert.Equal([0xEF, 0xBB, 0xBF], File.ReadAllBytes(exported).Take(3));
        Shot("records-exported");
        Click("records", "header/close");
        Expect("lobby");

        Click("lobby", "page/content/functions/grid/adddaili");
        Type("addagent", "form/account", "tour2024");
        Click("addagent", "form/add");
        run.Wait("收到服务端 AddAdmin 信息");
        twin.Until(() => twin.Screen("lobby") is not null, "the twin's lobby after adding");
        Shot("agent-added");

        Click("lobby", "page/content/functions/grid/rule");
        Shot("rules");
        Assert.True(shots >= 12);
        Assert.True(Repository.LooksLikeTheApp(Path.Combine(folder, "rules.png")), "the rules window shows its title bar");
    }

    // The app's log folds a line repeated within a minute, so a second operation of the same command is read back
    // from the embedded server's database instead.
    private static long Scalar(string folder, string sql)
    {
        var database = Directory.GetFiles(folder, "operator.db", SearchOption.AllDirectories).Single();
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return (long)command.ExecuteScalar()!;
    }

    private static void UntilScalar(string folder, string sql, long expected, string what)
    {
        var deadline = DateTime.UtcNow + WindowRun.Patience;
        long seen;
        while ((seen = Scalar(folder, sql)) != expected && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(100);
        }

        Assert.True(seen == expected, $"{what}: {sql} gave {seen}, expected {expected}");
    }
}
