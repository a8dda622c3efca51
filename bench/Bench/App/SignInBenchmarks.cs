using System.Diagnostics;
using System.Numerics;
using App.Screens;
using App.Shell;
using BenchmarkDotNet.Attributes;
using Platform.Engine.Input;
using Platform.Engine.Scenes;

namespace Bench.App;

/// <summary>
/// From the press of the sign-in control to the lobby's first full frame, on loopback: the headless app (real
/// renderer) against the seeded reference server (default password strength), boss01 signing in. Frames are paced
/// as the window's loop paces them, 40 a second on real time, and the clock moves by the real time that passed, so
/// the hub is polled on the 20-ms fixed step and the watchdog's rules hold. The time runs from the start of the frame
/// that handles the press (the wait for that frame's event pump is not in it) to the end of the first frame, after
/// the lobby opened, in which layout and draw ran; handing the frame to a window is not in it.
/// </summary>
/// <remarks>
/// Each iteration starts from a fresh, ready login screen reached the way the app reaches it after a dropped link:
/// the lobby is closed, the login screen opened, the flow set back to "连接服务器" and the link closed, so the app
/// makes a new connection to the game server, signs into its zone, and the login screen becomes usable; then the
/// account and password are typed. One sign-in per iteration, so the iteration is the operation.
/// </remarks>
[InvocationCount(1)]
public class SignInBenchmarks : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private AppBenchRig rig = null!;
    private Vector2 press;

    [GlobalSetup]
    public void Setup()
    {
        rig = AppBenchRig.Start();
        rig.Ready();
        rig.SignIn("boss01");
    }

    [IterationSetup]
    public void ReopenLogin()
    {
        // An echo cut off by the closed link would make the watchdog drop the next link 3 s later: wait for it.
        var watchdog = rig.App.Scene.Find("Watchdog")!.GetComponent<webtest>()!;
        rig.Until(() => watchdog.flytime == -1, "the watchdog's echo to come back");
        Core.Open("lobby")?.Destroy();
        rig.App.Step();
        Creat.Main("login");
        Core.joy.NEXTACTION = "连接服务器";
        Core.joy.DisConnect();
        rig.Until(AppBenchRig.LoginReady, "the login screen to be ready again");
        // A hint (the lobby's figures, say) over the control would take the press.
        rig.Until(() => !Creat.self.HintWindow.IsAlive(), "no hint over the login screen");
        rig.Fill("boss01");
        rig.App.Step();
        press = rig.At("login", "page/content/form/logbtn");
    }

    [GlobalCleanup]
    public void Dispose()
    {
        Console.WriteLine("// " + rig.Summary());
        rig.Dispose();
    }

    [Benchmark]
    public void PressToLobbyFrame()
    {
        var app = rig.App;
        var frame = TimeSpan.FromSeconds(1.0 / Core.FrameRate);
        var clock = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        var due = TimeSpan.Zero;
        var pressed = false;
        app.Host.Push(InputRecord.PointerDown(press));
        app.Host.Push(InputRecord.PointerUp(press));
        while (true)
        {
            var now = clock.Elapsed;
            var drawn = app.Loop.FramesDrawn;
            app.Step((now - last).TotalSeconds);
            last = now;
            if (!pressed)
            {
                // The press frame: the control took the press when it is no longer usable, until the answer.
                if (Core.Open("login")?.GetComponent<Login>()?.logbtn is { Interactable: true })
                {
                    throw new InvalidOperationException($"{nameof(PressToLobbyFrame)}: the press did not reach the sign-in control; {rig.Summary()}");
                }

                pressed = true;
            }
            if (Core.Open("lobby") is not null && app.Loop.FramesDrawn > drawn)
            {
                return;
            }

            if (clock.Elapsed > Patience)
            {
                throw new InvalidOperationException($"{nameof(PressToLobbyFrame)}: no lobby after {Patience.TotalSeconds} s; {rig.Summary()}");
            }

            due += frame;
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
        }
    }
}
