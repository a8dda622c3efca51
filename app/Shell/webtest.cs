using Platform.Engine.Scenes;

namespace App.Shell;

/// <summary>
/// The connection watchdog. While signed into the game server it sends the echo every 5 seconds and, when an echo
/// stays away over 3 seconds, says "网络繁忙" and drops the link so that the flow reconnects; a connection attempt
/// that lasts over 4 seconds is cut the same way, back to the information server. Comparisons are strict.
/// </summary>
public sealed class webtest : Script
{
    public float tick;
    public float flytime = -1;
    public float contime;

    // The loop sleeps between the frames it needs, so one frame's time may be seconds long: a timer counts only
    // the frames after the one in which it started.
    private bool connectingSeen;

    protected override void FrameTick()
    {
        var dt = Time.DeltaTime;
        if (flytime != -1)
        {
            flytime += dt;
            if (flytime > 3)
            {
                Creat.Hint("网络繁忙");
                flytime = -1;
                Core.joy.NEXTACTION = ConnectionState.Connecting;
                Core.joy.DisConnect();
            }
        }

        tick += dt;
        if (tick > 5)
        {
            TickTak();
            tick = 0;
        }

        if (Core.joy.ISCONNECTING)
        {
            contime += connectingSeen ? dt : 0;
            connectingSeen = true;
            if (contime > 4)
            {
                Creat.Hint("网络繁忙..");
                contime = 0;
                Core.joy.NEXTACTION = ConnectionState.Initialising;
                Core.joy.DisConnect();
            }
        }
        else
        {
            contime = 0;
            connectingSeen = false;
        }

        // The loop sleeps while nothing happens: ask for the frame in which the next of these times runs out.
        Due(5 - tick);
        if (flytime != -1)
        {
            Due(3 - flytime);
        }

        if (Core.joy.ISCONNECTING)
        {
            Due(4 - contime);
        }
    }

    // The comparisons are strict: the frame asked for lies just past the limit.
    private void Due(float seconds) => Scene!.RequestFrameAt(Time.Now + TimeSpan.FromSeconds(Math.Max(0, seconds) + 0.001));

    public void TickTak()
    {
        if (!Core.logged)
        {
            return;
        }

        flytime = 0;
        Core.joy.WebTest(string.Empty, SceneObject, "WebTest");
    }

    public void WebTest(string result) => flytime = -1;
}
