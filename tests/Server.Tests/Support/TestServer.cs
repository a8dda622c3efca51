using Server.Config;
using Server.Core;
using Server.Zones;

namespace Server.Tests.Support;

/// <summary>Starts a server on ephemeral loopback ports with the test zone and the given zones.</summary>
internal static class TestServer
{
    public static async Task<(SfsServer Server, ListLog Log)> StartAsync(Action<ServerSettings>? configure = null, params Zone[] zones)
    {
        var settings = new ServerSettings { TcpPorts = [0], WsPort = 0, TestZone = true };
        configure?.Invoke(settings);
        var log = new ListLog();
        var server = await SfsServer.StartAsync(settings, log, zones);
        return (server, log);
    }
}
