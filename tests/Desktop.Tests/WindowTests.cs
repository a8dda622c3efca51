using System.Reflection;
using SkiaSharp;
using Tests.Shared;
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
        var xvfb = Tools.Which("Xvfb");
        var import = Tools.Which("import");
        if (xvfb is null || import is null)
        {
            output.WriteLine($"SKIPPED: needs Xvfb and ImageMagick's import (Xvfb: {xvfb ?? "missing"}, import: {import ?? "missing"}).");
            return;
        }
        var probe = typeof(WindowTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "WindowProbe").Value!;
        Assert.True(File.Exists(probe), $"the window probe is built at {probe}");

        using var display = XvfbDisplay.Start(xvfb, 90, 150);
        using var probeWindow = WindowChild.Start(probe, display.Name, "probe", output, null, "#3366cc");
        var child = probeWindow.Process;
        try
        {
            var frame = probeWindow.WaitForLine("FRAME ", Patience);
            var size = frame.Split(' ');
            var (width, height) = (int.Parse(size[2]), int.Parse(size[3]));
            Assert.Equal((270, 480), (width, height));

            var least = width * height * 95 / 100;
            using var bitmap = ScreenCapture.Until(import, display.Name, b => WindowColour(b).Matching >= least, Patience);
            var (matching, left, top) = WindowColour(bitmap);
            output.WriteLine($"{matching} pixels of the window's colour on a {bitmap.Width} x {bitmap.Height} screen, from ({left}, {top})");
            Assert.InRange(matching, least, width * height);

            if (Tools.Which("xdotool") is { } xdotool)
            {
                // Window unit (135, 240) of a 270 x 480 window is the middle of the 540 x 960 reference layout;
                // the window is found on the screen by its colour. A first move leaves it, so the next one is seen.
                Tools.Run(xdotool, "mousemove 0 0", Patience, display.Name);
                Tools.Run(xdotool, $"mousemove {left + 135} {top + 240} click 1", Patience, display.Name);
                Assert.Equal("INPUT PointerDown 270 480 0", probeWindow.WaitForLine("INPUT PointerDown", Patience));
                Assert.Equal("INPUT PointerUp 270 480 0", probeWindow.WaitForLine("INPUT PointerUp", Patience));
                Tools.Run(xdotool, "key a", Patience, display.Name);
                Assert.Equal($"INPUT KeyDown 0 0 {(int)'a'}", probeWindow.WaitForLine("INPUT KeyDown", Patience));
            }
            else
            {
                output.WriteLine("xdotool missing: no input sent.");
            }

            Tools.Run("kill", $"-TERM {child.Id}", Patience);
            Assert.True(child.WaitForExit(Patience), "the probe ends after SIGTERM");
            Assert.Equal(0, child.ExitCode);
            Assert.StartsWith("EXIT clean", probeWindow.WaitForLine("EXIT", Patience));
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill();
            }
        }
    }

    // How many pixels have the window's colour (#3366cc), and the top left one of them.
    private static (int Matching, int Left, int Top) WindowColour(SKBitmap bitmap)
    {
        var (matching, left, top) = (0, int.MaxValue, int.MaxValue);
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                var c = bitmap.GetPixel(x, y);
                if (Math.Abs(c.Red - 0x33) <= 4 && Math.Abs(c.Green - 0x66) <= 4 && Math.Abs(c.Blue - 0xcc) <= 4)
                {
                    (matching, left, top) = (matching + 1, Math.Min(left, x), Math.Min(top, y));
                }
            }
        }
        return (matching, left, top);
    }
}
