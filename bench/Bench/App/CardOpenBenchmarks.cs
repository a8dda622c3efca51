using App.Screens;
using App.Shell;
using BenchmarkDotNet.Attributes;
using Center.Agent;

namespace Bench.App;

/// <summary>
/// From a lookup's answer to the card's first full frame, headless at 540 x 960 with the real renderer: the lobby of
/// boss01 receives the answer of a real lookup (the panda player with his emoji name and purchases, or the sub-agent
/// agent02) as the hub delivers it, and one frame of the loop runs: the card is made from its template, started,
/// laid out and drawn. The avatar's download is not part of it (the test double never finishes it). Each iteration
/// opens a fresh lobby first, outside the measurement.
/// </summary>
[MemoryDiagnoser]
public class CardOpenBenchmarks : IDisposable
{
    private AppBenchRig rig = null!;
    private User player = null!;
    private Admin subAgent = null!;

    [GlobalSetup]
    public void Setup()
    {
        rig = AppBenchRig.Start();
        rig.Ready();
        rig.SignIn("boss01");
        player = Ask<User>("findplayer", "100010", screen => screen.GetComponent<findplayer>()!.user);
        subAgent = Ask<Admin>("findadmin", "agent02", screen => screen.GetComponent<findadmin>()!.admin);
    }

    private T Ask<T>(string card, string text, Func<Platform.Engine.Scenes.SceneObject, T> record)
    {
        rig.TypeInto("lobby", "page/content/search/row/input", text);
        rig.App.Click(rig.At("lobby", "page/content/search/row/find"));
        rig.Until(() => Core.Open(card) is not null, "the card " + card);
        var found = record(Core.Open(card)!);
        OpenLobby();
        return found;
    }

    private void OpenLobby()
    {
        Core.Open("findplayer")?.Destroy();
        Core.Open("findadmin")?.Destroy();
        Creat.Main("lobby");
        rig.App.Step();
        rig.App.Step();
    }

    [IterationSetup]
    public void FreshLobby() => OpenLobby();

    [GlobalCleanup]
    public void Dispose()
    {
        Console.WriteLine($"// {rig.Summary()}");
        rig.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlayerCard()
    {
        Core.Open("lobby")!.SendMessage("SearchUser", player, requireReceiver: true);
        rig.App.Step();
    }

    [Benchmark]
    public void SubAgentCard()
    {
        Core.Open("lobby")!.SendMessage("SearchAdmin", subAgent, requireReceiver: true);
        rig.App.Step();
    }
}
