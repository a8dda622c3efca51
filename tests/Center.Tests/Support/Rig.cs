using Platform.Engine.Loop;
using Platform.Engine.Scenes;
using Platform.Engine.Testing;
using Platform.Sfs.Client;
using Server.Config;
using Server.Core;
using Server.Scripted;

namespace Center.Tests.Support;

/// <summary>
/// One test's world: a reference server on an ephemeral loopback port with a scripted zone, a headless scene
/// whose object "Center" carries a <see cref="Probe"/>, and a <see cref="Home"/> made in that scene.
/// </summary>
public sealed class Rig : IAsyncDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private Rig(SfsServer server, ScriptedZone zone, bool withCenter, HomeSettings? settings)
    {
        Server = server;
        Zone = zone;
        Services = new TestServices();
        Host = new HeadlessHost(Services.Services);
        if (withCenter)
        {
            var center = new SceneObject("Center");
            Listener = center.AddComponent<Probe>();
            Host.Scene.Add(center);
        }
        Home = new Home(Services.Services, Host.Scene, settings ?? new HomeSettings { ClientOptions = new SfsClientOptions { ConnectTimeout = Wait } });
    }

    public SfsServer Server { get; }
    public ScriptedZone Zone { get; }
    public TestServices Services { get; }
    public MemoryLog Log => Services.Log;
    public HeadlessHost Host { get; }
    public Home Home { get; }

    /// <summary>The probe on the object "Center"; null when the rig was made without one.</summary>
    public Probe? Listener { get; }

    public int Port => Server.TcpEndPoints[0].Port;

    public static async Task<Rig> StartAsync(bool withCenter = true, HomeSettings? settings = null)
    {
        var zone = new ScriptedZone();
        var server = await SfsServer.StartAsync(new ServerSettings { TcpPorts = [0], WsPort = null }, null, zone.Zone);
        return new Rig(server, zone, withCenter, settings);
    }

    /// <summary>A new live scene object with a probe, as a screen that asks and receives.</summary>
    public Probe AddScreen(string name)
    {
        var screen = new SceneObject(name);
        var probe = screen.AddComponent<Probe>();
        Host.Scene.Add(screen);
        return probe;
    }

    /// <summary>Calls <see cref="Home.Listen"/> until <paramref name="done"/> holds; fails after a generous time.</summary>
    public async Task PumpUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (true)
        {
            Home.Listen();
            if (done())
            {
                return;
            }

            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"waited for {what}; log:\n{string.Join("\n", Log.Infos.Concat(Log.Errors))}");
            }

            await Task.Delay(5);
        }
    }

    /// <summary>Waits, without delivering anything, until the server client has queued <paramref name="count"/> events.</summary>
    public async Task WaitForQueuedAsync(int count)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (Home.PendingClientEvents < count)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"fewer than {count} events queued within {Wait.TotalSeconds} s");
            }

            await Task.Delay(5);
        }
    }

    public async Task ConnectAsync()
    {
        Home.Connect("127.0.0.1", Port);
        await PumpUntil(() => Home.ISCONNECTED, "the connection");
    }

    public async Task SignInAsync(string plus = "123456789")
    {
        await ConnectAsync();
        Home.Login(plus, Zone.Name);
        await PumpUntil(() => Home.ISLOGED, "the zone sign-in");
    }

    /// <summary>A correlated agent command "SearchAdmin" (account, search) through the shared send path.</summary>
    public void SearchAdmin(string search, SceneObject? backObject, string function) =>
        Home.Request(RequestGuard.Agent, "SearchAdmin", fid => Home.SendCorrelated(fid, "SearchAdmin", backObject, function, p =>
        {
            p.PutUtfString("account", Home.ADMINACCOUNT);
            p.PutUtfString("search", search);
        }));

    /// <summary>The short form of the same command: the listening object gets the answer as "SearchAdmin".</summary>
    public void SearchAdmin(string search) => SearchAdmin(search, Home.LISTENOBEJCT, "SearchAdmin");

    /// <summary>A command that the scripted zone answers at once, used to know that everything sent before it was handled.</summary>
    public async Task SyncAsync(Probe screen)
    {
        Zone.Answer("WebTest");
        var before = screen.ArgumentsOf("Sentinel").Count();
        Home.Request(RequestGuard.Silent, "Sentinel", fid => Home.SendCorrelated(fid, "WebTest", screen.SceneObject, "Sentinel", null));
        await PumpUntil(() => screen.ArgumentsOf("Sentinel").Count() > before, "the sentinel answer");
    }

    public async ValueTask DisposeAsync()
    {
        Home.Dispose();
        await Server.DisposeAsync();
    }
}
