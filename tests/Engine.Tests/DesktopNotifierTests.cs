using Platform.Engine.Services;
using Platform.Engine.Testing;

namespace Engine.Tests;

public sealed class DesktopNotifierTests : IAsyncLifetime
{
    private PrivateSessionBus bus = null!;
    private readonly MemoryLog log = new();

    public async Task InitializeAsync() => bus = await PrivateSessionBus.StartAsync();

    public async Task DisposeAsync() => await bus.DisposeAsync();

    private DBusDesktopNotifier Notifier(string address) =>
        new(log, "房卡代理后台", "org.agentdesk.AgentDesk", "org.agentdesk.AgentDesk", address) { Timeout = TimeSpan.FromSeconds(2) };

    [Fact]
    public async Task ANotificationReachesTheServiceWithTheAppsNameIconAndDesktopEntry()
    {
        var service = await bus.StartNotificationServiceAsync();
        var notifier = Notifier(bus.Address);

        Assert.Equal(1u, await notifier.SendAsync("房卡+10", "agent02"));
        // The fire-and-forget form sends the same call in the background.
        notifier.Notify("房卡-5", "agent02");
        await WaitUntil(() => service.Calls.Count == 2);

        var call = service.Calls[0];
        Assert.Equal(("房卡代理后台", 0u, "org.agentdesk.AgentDesk", "房卡+10", "agent02"), (call.AppName, call.ReplacesId, call.AppIcon, call.Summary, call.Body));
        Assert.Empty(call.Actions);
        Assert.Equal("org.agentdesk.AgentDesk", call.Hints["desktop-entry"]);
        Assert.Equal(-1, call.ExpireTimeout);
        Assert.Equal(("房卡-5", "agent02"), (service.Calls[1].Summary, service.Calls[1].Body));
        await WaitUntil(() => log.Infos.Count(line => line.Contains("shown (id", StringComparison.Ordinal)) == 2);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "no notification service", "ServiceUnknown" },
        { "a service that does not answer", "did not answer" },
        { "no bus at the address", "cannot be reached" },
        { "an address that is no address", "cannot be reached" },
        { "no session bus", "no session bus" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task WithoutAServiceThatAnswersTheNotificationIsOneLogLine(string situation, string logged)
    {
        var address = bus.Address;
        switch (situation)
        {
            case "a service that does not answer":
                await bus.StartNotificationServiceAsync(answer: false);
                break;
            case "no bus at the address":
                address = "unix:path=" + Path.Combine(Path.GetTempPath(), "agent-desk-no-bus-" + Guid.NewGuid().ToString("N"));
                break;
            case "an address that is no address":
                address = "nonsense";
                break;
            case "no session bus":
                address = string.Empty;
                break;
        }

        Assert.Null(await Notifier(address).SendAsync("房卡+10", "agent02"));
        var line = Assert.Single(log.Infos);
        Assert.Contains("notification \"房卡+10\" not shown", line, StringComparison.Ordinal);
        Assert.Contains(logged, line, StringComparison.Ordinal);
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out");
            await Task.Delay(20);
        }
    }
}
