using App.Screens;
using App.Shell;
using BenchmarkDotNet.Attributes;
using Platform.Render;
using Platform.UI.Hosting;
using Platform.UI.Visuals;

namespace Bench.App;

/// <summary>
/// A frame of the lobby headless at 540 x 960 with the real renderer: boss01 (type 1: account, balance, sales,
/// notice, operating figures, search, the other screens' controls) signed in against the seeded reference server
/// on loopback. <see cref="LayoutAndDraw"/> is the UI's layout step and draw step into the renderer's bitmap, nothing
/// changed; <see cref="LoopFrame"/> asks for a redraw and runs one step of the real frame loop (25 ms of app time:
/// the hub polled, the screens' ticks, the watchdog, layout, draw), with the lobby's figures asked for every 10 s and
/// the echo every 5 s of app time as the app does; <see cref="IdleFrame"/> is that step with nothing changed, which
/// lays out and draws nothing.
/// </summary>
[MemoryDiagnoser]
public class LobbyFrameBenchmarks : IDisposable
{
    private AppBenchRig rig = null!;
    private SkiaSurface surface = null!;
    private UiSystem ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        rig = AppBenchRig.Start();
        rig.Ready();
        rig.SignIn("boss01");
        var figures = Core.Open("lobby")!.GetComponent<lobby>()!.data!;
        var online = figures.GetChild(0).GetComponent<Label>()!;
        rig.Until(() => online.Text.Length > "在线: ".Length, "the operating figures");
        surface = rig.App.Surface!;
        ui = rig.App.Ui;
        rig.App.Step();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        Console.WriteLine($"// {rig.Summary()}, lobby open: {Core.IsOpen("lobby")}, connected: {Core.joy.ISCONNECTED}");
        rig.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void LayoutAndDraw()
    {
        var scene = rig.App.Scene;
        ui.Layout(scene);
        surface.BeginFrame();
        ui.DrawFrame(scene, surface);
    }

    [Benchmark]
    public void LoopFrame()
    {
        rig.App.Scene.RequestRedraw();
        rig.App.Step();
    }

    [Benchmark]
    public void IdleFrame() => rig.App.Step();
}
