using System.Diagnostics;

namespace Tests.Shared;

/// <summary>A private Xvfb server on a display number nobody uses, stopped by its PID on disposal.</summary>
internal sealed class XvfbDisplay : IDisposable
{
    private readonly Process process;

    private XvfbDisplay(Process process, string name)
    {
        this.process = process;
        Name = name;
    }

    /// <summary>The DISPLAY value, ":N".</summary>
    public string Name { get; }

    /// <summary>
    /// Starts Xvfb on the first free display number from a random point in [<paramref name="first"/>,
    /// <paramref name="first"/> + <paramref name="span"/>); test projects use ranges of their own so that they can
    /// run at the same time.
    /// </summary>
    public static XvfbDisplay Start(string xvfb, int first, int span)
    {
        for (var number = first + Random.Shared.Next(span); number < first + (2 * span); number++)
        {
            var socket = $"/tmp/.X11-unix/X{number}";
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists(socket))
            {
                continue;
            }

            var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var argument in new[] { $":{number}", "-screen", "0", "720x1280x24", "-nolisten", "tcp" })
            {
                info.ArgumentList.Add(argument);
            }

            var process = Process.Start(info)!;
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!process.HasExited && !File.Exists(socket) && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }

            if (!process.HasExited && File.Exists(socket))
            {
                return new XvfbDisplay(process, $":{number}");
            }
            // Another server took the number between the check and the start: try the next one.
            if (!process.HasExited)
            {
                process.Kill();
            }

            process.Dispose();
        }
        throw new InvalidOperationException($"{nameof(XvfbDisplay)}.{nameof(Start)}: no free display number.");
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(10_000);
        }
        process.Dispose();
    }
}
