using System.Collections.Concurrent;
using System.Diagnostics;
using SkiaSharp;
using Tests.Shared;
using Xunit.Abstractions;

namespace App.Tests.Support;

/// <summary>The app as a separate process in an X display, started as the README starts it, and what the window tests need around it.</summary>
internal static class Repository
{
    /// <summary>The repository's root folder (where run.sh is).</summary>
    public static string Root()
    {
        for (var dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "run.sh")) && File.Exists(Path.Combine(dir, "AgentDesk.slnx")))
            {
                return dir;
            }
        }
        throw new InvalidOperationException("the repository root (run.sh) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>Xvfb, xdotool and ImageMagick's import, or null (with a line saying the test is skipped) when one is missing.</summary>
    public static (string Xvfb, string Xdotool, string Import)? WindowTools(ITestOutputHelper output)
    {
        var xvfb = Tools.Which("Xvfb");
        var xdotool = Tools.Which("xdotool");
        var import = Tools.Which("import");
        if (xvfb is not null && xdotool is not null && import is not null)
        {
            return (xvfb, xdotool, import);
        }

        output.WriteLine($"SKIPPED: needs Xvfb, xdotool and ImageMagick's import (found: {xvfb}, {xdotool}, {import}).");
        return null;
    }

    /// <summary>
    /// Runs ./run.sh on <paramref name="display"/> with fresh settings and data folders under <paramref name="folder"/>
    /// (so the embedded server seeds a new database); every line it writes goes to <paramref name="lines"/>.
    /// </summary>
    public static Process StartApp(string root, string display, string folder, BlockingCollection<string> lines)
    {
        var info = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        info.ArgumentList.Add(Path.Combine(root, "run.sh"));
        info.Environment["DISPLAY"] = display;
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        Directory.CreateDirectory(Path.Combine(folder, "documents"));
        info.Environment["XDG_DOCUMENTS_DIR"] = Path.Combine(folder, "documents");
        info.Environment["SDL_RENDER_DRIVER"] = "software";
        info.Environment["SDL_FRAMEBUFFER_ACCELERATION"] = "0";
        var app = Process.Start(info)!;
        app.OutputDataReceived += (_, e) => { if (e.Data is not null) { lines.Add(e.Data); } };
        app.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lines.Add(e.Data); } };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        return app;
    }

    /// <summary>Stops the app started by <see cref="StartApp"/> (the script and the app below it) and removes its folder.</summary>
    public static void Stop(Process app, string folder)
    {
        if (!app.HasExited)
        {
            app.Kill(entireProcessTree: true);
        }

        app.WaitForExit(10_000);
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // The server's files may still be closing; the temporary folder is the system's to clean.
        }
    }

    /// <summary>Reads lines until one holds <paramref name="text"/>; fails the test when the app stops or the time is up.</summary>
    public static void WaitFor(BlockingCollection<string> lines, string text, TimeSpan patience, ITestOutputHelper output)
    {
        var deadline = DateTime.UtcNow + patience;
        while (lines.TryTake(out var line, deadline - DateTime.UtcNow > TimeSpan.Zero ? deadline - DateTime.UtcNow : TimeSpan.Zero))
        {
            output.WriteLine(line);
            if (line.Contains(text, StringComparison.Ordinal))
            {
                return;
            }

            if (line.StartsWith("AgentApp: ", StringComparison.Ordinal))
            {
                Assert.Fail("the app stopped: " + line);
            }
        }
        Assert.Fail($"the app never logged \"{text}\"");
    }

    /// <summary>The app's window: xdotool's search by name does not match its Chinese title, so every window is asked.</summary>
    public static string FindWindow(string xdotool, string display, TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        while (DateTime.UtcNow < deadline)
        {
            foreach (var id in Tools.Run(xdotool, "search --name .", patience, display).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                if (Tools.Run(xdotool, $"getwindowname {id}", patience, display).Trim().StartsWith("房卡代理后台", StringComparison.Ordinal))
                {
                    return id;
                }
            }
            Thread.Sleep(200);
        }
        Assert.Fail("the app's window never appeared");
        return "";
    }

    /// <summary>True when a screenshot of the window is 540 x 960 with the red title bar at its top.</summary>
    public static bool LooksLikeTheApp(string png)
    {
        using var bitmap = SKBitmap.Decode(png);
        var bar = bitmap.GetPixel(20, 20);
        return bitmap.Width == 540 && bitmap.Height == 960 && Math.Abs(bar.Red - 0xC8) < 24 && Math.Abs(bar.Green - 0x30) < 24 && Math.Abs(bar.Blue - 0x2C) < 24;
    }
}
