using BenchmarkDotNet.Attributes;
using Platform.Engine.Loop;
using Platform.Engine.Scenes;
using Platform.Engine.Testing;

namespace Bench.Engine;

/// <summary>One frame of 2,000 scene objects, each with a script that ticks every frame and every fixed step.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private HeadlessHost host = null!;

    [Params(2000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new TestServices().Services);
        var root = host.Scene.Add(new SceneObject("canvas"));
        for (var i = 0; i < Objects; i++)
        {
            var item = new SceneObject($"item{i}");
            item.AddComponent<Ticker>();
            item.SetParent(root);
        }
        host.Step(0.025);
    }

    /// <summary>A 25 ms frame (the app's 40 per second): one fixed step on most frames and one frame tick each.</summary>
    [Benchmark]
    public void Frame() => host.Step(0.025);

    private sealed class Ticker : Script
    {
        private float elapsed;
        private int fixedSteps;

        protected override void FrameTick() => elapsed += Time.DeltaTime;

        protected override void FixedTick() => fixedSteps++;
    }
}
