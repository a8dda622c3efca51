using System.Diagnostics;
using SkiaSharp;

namespace Tests.Shared;

/// <summary>Screenshots of a private X display, taken with ImageMagick's import.</summary>
internal static class ScreenCapture
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// Captures the whole screen until <paramref name="shows"/> holds for the capture or <paramref name="patience"/>
    /// runs out, and returns the last capture. A frame reaches the screen some time after the program presented it,
    /// so a test asks for what it expects to see rather than waiting a fixed time and hoping.
    /// </summary>
    public static SKBitmap Until(string import, string display, Func<SKBitmap, bool> shows, TimeSpan patience)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var bitmap = Capture(import, display, patience);
            if (shows(bitmap) || clock.Elapsed > patience)
            {
                return bitmap;
            }

            bitmap.Dispose();
            Thread.Sleep(Interval);
        }
    }

    private static SKBitmap Capture(string import, string display, TimeSpan patience)
    {
        var file = Path.Combine(Path.GetTempPath(), $"screen-{Guid.NewGuid():N}.png");
        try
        {
            Tools.Run(import, $"-display {display} -window root {file}", patience);
            return SKBitmap.Decode(file) ?? throw new InvalidOperationException($"import wrote no image to {file}");
        }
        finally
        {
            File.Delete(file);
        }
    }
}
