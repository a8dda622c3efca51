using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using SkiaSharp;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// The real SDL window under a private Xvfb display: the probe program opens it and fills it with a colour; the
/// screen is read back and compared; a click and a key sent with xdotool come back as input records; SIGTERM ends
/// the probe cleanly. Skipped, with a message, where Xvfb or ImageMagick's import is missing.
/// </summary>
public class WindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public void WindowShowsItsFrameTakesInputAndEndsOnSigterm()
    {
        var xvfb = Which("Xvfb");
        var import = Which("import");
        if (xvfb is null || import is null)
        {
            output.WriteLine($"SKIPPED: needs Xvfb and ImageMagick's import (Xvfb: {xvfb ?? "missing"}, import: {import ?? "missing"}).");
            return;
        }
        var probe = typeof(WindowTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "WindowProbe").Value!;
        Assert.True(File.Exists(probe), $"the window probe is built at {probe}");

        using var display = XvfbDisplay.Start(xvfb);
        using var child = StartProbe(probe, display.Name, "#3366cc", out var lines);
        try
        {
            var frame = WaitForLine(lines, "FRAME ");
            var size = frame.Split(' ');
            var (width, height) = (int.Parse(size[2]), int.Parse(size[3]));
            Assert.Equal((270, 480), (width, height));
            Thread.Sleep(300);

            var (left, top) = (int.MaxValue, int.MaxValue);
            var screenshot = Path.Combine(Path.GetTempPath(), $"window-{Guid.NewGuid():N}.png");
            try
            {
                Run(import, $"-display {display.Name} -window root {screenshot}");
                using var bitmap = SKBitmap.Decode(screenshot);
                Assert.NotNull(bitmap);
                var matching = 0;
                for (var y = 0; y < bitmap.Height; y++)
                {
                    for (var x = 0; x < bitmap.Width; x++)
                    {
                        var c = bitmap.GetPixel(x, y);
                        if (Math.Abs(c.Red - 0x33) <= 4 && Math.Abs(c.Green - 0x66) <= 4 && Math.Abs(c.Blue - 0xcc) <= 4)
                        {
                            matching++;
                            (left, top) = (Math.Min(left, x), Math.Min(top, y));
                        }
                    }
                }
                output.WriteLine($"{matching} pixels of the window's colour on a {bitmap.Width} x {bitmap.Height} screen, from ({left}, {top})");
                Assert.InRange(matching, width * height * 95 / 100, width * height);
            }
            finally
            {
                File.Delete(screenshot);
            }

            if (Which("xdotool") is { } xdotool)
            {
                // Window unit (135, 240) of a 270 x 480 window is the middle of the 540 x 960 reference layout;
                // the window is found on the screen by its colour. A first move leaves it, so the next one is seen.
                Run(xdotool, "mousemove 0 0", display.Name);
                Run(xdotool, $"mousemove {left + 135} {top + 240} click 1", display.Name);
                Assert.Equal("INPUT PointerDown 270 480 0", WaitForLine(lines, "INPUT PointerDown"));
                Assert.Equal("INPUT PointerUp 270 480 0", WaitForLine(lines, "INPUT PointerUp"));
                Run(xdotool, "key a", display.Name);
                Assert.Equal($"INPUT KeyDown 0 0 {(int)'a'}", WaitForLine(lines, "INPUT KeyDown"));
            }
            else
            {
                output.WriteLine("xdotool missing: no input sent.");
            }

            Run("kill", $"-TERM {child.Id}");
            Assert.True(child.WaitForExit(Patience), "the probe ends after SIGTERM");
            Assert.Equal(0, child.ExitCode);
            Assert.StartsWith("EXIT clean", WaitForLine(lines, "EXIT"));
        }
        finally
        {
            if (!child.HasExited)
                child.Kill();
        }
    }

    private Process StartProbe(string probe, string display, string color, out BlockingCollection<string> lines)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(probe);
        info.ArgumentList.Add(color);
        info.Environment["DISPLAY"] = display;
        info.Environment.Remove("WAYLAND_DISPLAY");
        var process = Process.Start(info)!;
        var collected = new BlockingCollection<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                collected.Add(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                output.WriteLine("probe: " + e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        lines = collected;
        return process;
    }

    private string WaitForLine(BlockingCollection<string> lines, string prefix)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (lines.TryTake(out var line, deadline - DateTime.UtcNow > TimeSpan.Zero ? deadline - DateTime.UtcNow : TimeSpan.Zero))
        {
            output.WriteLine("probe: " + line);
            if (line.StartsWith(prefix, StringComparison.Ordinal))
                return line.TrimEnd();
            if (line.StartsWith("SDL ", StringComparison.Ordinal))
                Assert.Fail("the probe could not open its window: " + line);
        }
        Assert.Fail($"no line starting \"{prefix}\" from the probe within {Patience.TotalSeconds} s");
        return "";
    }

    private static string Run(string file, string arguments, string? display = null)
    {
        var info = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display is not null)
            info.Environment["DISPLAY"] = display;
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            process.Kill();
            Assert.Fail($"{file} {arguments} did not finish");
        }
        Assert.True(process.ExitCode == 0, $"{file} {arguments} failed ({process.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }

    internal static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);
}
