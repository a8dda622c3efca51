using BenchmarkDotNet.Attributes;
using Platform.Engine.Loop;
using Platform.Engine.Scenes;
using Platform.Engine.Testing;

namespace Bench.Engine;

/// <summary>By-name message delivery after the first (the receiver look-up is cached).</summary>
[MemoryDiagnoser]
public class EngineMessageBenchmarks
{
    private SceneObject target = null!;
    private readonly object record = new();

    [GlobalSetup]
    public void Setup()
    {
        var host = new HeadlessHost(new TestServices().Services);
        target = host.Scene.Add(new SceneObject("lobby"));
        target.AddComponent<Lobby>();
        target.AddComponent<Other>();
        // Sends each measured name once here, so the first look-up falls outside the measurements.
        target.SendMessage("SearchAdmin", record);
        target.SendMessage("Refresh");
        target.SendMessage("Missing");
    }

    [Benchmark]
    public void WithArgument() => target.SendMessage("SearchAdmin", record);

    [Benchmark]
    public void WithoutArgument() => target.SendMessage("Refresh");

    [Benchmark]
    public void NoReceiver() => target.SendMessage("Missing");

    private sealed class Lobby : Script
    {
        private int answers;
        public void SearchAdmin(object admin) => answers++;
        public void Refresh() => answers++;
    }

    // A second script without the message's method: delivery must look past it.
    private sealed class Other : Script
    {
    }
}
