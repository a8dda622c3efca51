using Server.Config;
using Server.Core;
using Server.Zones;

namespace Server.Tests.Support;

/// <summary>Starts a server on ephemeral loopback ports with the test zone and the given zones.</summary>
internal static class TestServer
{
    public static Task<(SfsServer Server, ListLog Log)> StartAsync(Action<ServerSettings>? configure = null, params Zone[] zones) =>
        StartAsync(null, configure, zones);

    /// <summary>As <see cref="StartAsync(Action{ServerSettings}?, Zone[])"/>, on a clock the test moves.</summary>
    public static async Task<(SfsServer Server, ListLog Log)> StartAsync(TimeProvider? clock, Action<ServerSettings>? configure, params Zone[] zones)
    {
        var settings = new ServerSettings { TcpPorts = [0], WsPort = 0, TestZone = true };
        configure?.Invoke(settings);
        var log = new ListLog();
        var server = await SfsServer.StartAsync(settings, log, clock, zones);
        return (server, log);
    }
}
