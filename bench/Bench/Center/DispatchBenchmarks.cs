using BenchmarkDotNet.Attributes;
using Center;
using Platform.Engine.Loop;
using Platform.Engine.Scenes;
using Platform.Engine.Testing;
using Platform.Sfs.Client;
using Platform.Sfs.Data;

namespace Bench.Center;

/// <summary>
/// Dispatch of one decoded answer inside <see cref="Home._OnExtensionResponse"/>: the command-table look-up, the
/// correlation entry and the by-name delivery to the receiving script. Debug output is off, as in a release
/// build. The answers are made once; decoding is measured by the codec benchmarks.
/// </summary>
[MemoryDiagnoser]
public class DispatchBenchmarks : IDisposable
{
    private Home home = null!;
    private SceneObject screen = null!;
    private SfsEvent answer = null!;
    private SfsEvent push = null!;
    private Receiver receiver = null!;

    [GlobalSetup]
    public void Setup()
    {
        var services = new TestServices();
        var host = new HeadlessHost(services.Services);
        var center = host.Scene.Add(new SceneObject("Center"));
        center.AddComponent<Receiver>();
        screen = host.Scene.Add(new SceneObject("lobby"));
        receiver = screen.AddComponent<Receiver>();
        home = new Home(services.Services, host.Scene, new HomeSettings { DebugMode = false });

        var parameters = new SFSObject();
        parameters.PutInt("fid", 1);
        parameters.PutUtfString("function", "SearchAdmin");
        parameters.PutBool("success", true);
        parameters.PutUtfString("reason", "");
        answer = Event("SearchAdmin", parameters);
        var cards = new SFSObject();
        cards.PutInt("leftCards", 120);
        push = Event("LeftCardsChange", cards);

        // Warm the table and the receivers' look-ups.
        home.Register(1, screen, "SearchAdmin");
        home._OnExtensionResponse(answer);
        home._OnExtensionResponse(push);
        if (receiver.Answers != 1)
        {
            throw new InvalidOperationException("the answer was not delivered");
        }
    }

    [GlobalCleanup]
    public void Dispose() => home?.Dispose();

    /// <summary>A correlated answer: registered under its number (as the send path does), then routed and delivered.</summary>
    [Benchmark(Baseline = true)]
    public void CorrelatedAnswer()
    {
        home.Register(1, screen, "SearchAdmin");
        home._OnExtensionResponse(answer);
    }

    /// <summary>A pushed message delivered to the listening object.</summary>
    [Benchmark]
    public void PushedMessage() => home._OnExtensionResponse(push);

    /// <summary>The command-table look-up alone, for scale.</summary>
    [Benchmark]
    public bool TableLookUp() => CommandTable.TryFind("SearchAdmin", out _);

    private static SfsEvent Event(string command, SFSObject parameters) => new SfsExtensionResponseEvent(command, parameters, room: null);

    private sealed class Receiver : Script
    {
        public int Answers;
        public void SearchAdmin(object answer) => Answers++;
        public void LeftCardsChange(object cards) => Answers++;
    }
}
