using System.Runtime.CompilerServices;
using SkiaSharp;

namespace UI.Tests.Fixtures;

/// <summary>
/// Compares a rendered PNG with a reviewed one in tests/UI.Tests/Golden. Anti-aliasing and font hinting may move
/// edges by a little, so a pixel counts as different only when a channel is off by more than
/// <see cref="ChannelTolerance"/>, and the images match while at most <see cref="DifferentShare"/> of the pixels
/// differ. With UPDATE_GOLDEN=1 the rendered image replaces the reviewed one (look at it before committing).
/// On a mismatch the rendered image and a difference map are written beside the test output.
/// </summary>
internal static class Golden
{
    public const int ChannelTolerance = 40;
    public const double DifferentShare = 0.004;

    public static void Match(byte[] png, string name, [CallerFilePath] string caller = "")
    {
        var folder = Path.Combine(FindProjectFolder(caller), "Golden");
        var path = Path.Combine(folder, name + ".png");
        if (Environment.GetEnvironmentVariable("UPDATE_GOLDEN") == "1")
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, png);
            return;
        }
        Assert.True(File.Exists(path), $"no reviewed image {path}; run with UPDATE_GOLDEN=1, look at it and commit it");
        using var expected = SKBitmap.Decode(path);
        using var actual = SKBitmap.Decode(png);
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        using var diff = new SKBitmap(actual.Width, actual.Height);
        var different = 0;
        for (var y = 0; y < actual.Height; y++)
        {
            for (var x = 0; x < actual.Width; x++)
            {
                var a = actual.GetPixel(x, y);
                var e = expected.GetPixel(x, y);
                var off = Math.Max(Math.Max(Math.Abs(a.Red - e.Red), Math.Abs(a.Green - e.Green)), Math.Max(Math.Abs(a.Blue - e.Blue), Math.Abs(a.Alpha - e.Alpha)));
                if (off > ChannelTolerance)
                {
                    different++;
                    diff.SetPixel(x, y, SKColors.Red);
                }
                else
                {
                    diff.SetPixel(x, y, new SKColor(e.Red, e.Green, e.Blue, 60));
                }
            }
        }
        var share = different / (double)(actual.Width * actual.Height);
        if (share <= DifferentShare)
        {
            return;
        }

        var outFolder = Path.Combine(AppContext.BaseDirectory, "golden-failures");
        Directory.CreateDirectory(outFolder);
        File.WriteAllBytes(Path.Combine(outFolder, name + ".actual.png"), png);
        using (var file = File.Create(Path.Combine(outFolder, name + ".diff.png")))
        {
            diff.Encode(file, SKEncodedImageFormat.Png, 100);
        }

        Assert.Fail($"{name}: {different} pixels ({share:P2}) differ from {path}; see {outFolder}");
    }

    private static string FindProjectFolder(string caller)
    {
        for (var dir = Path.GetDirectoryName(caller); dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "UI.Tests.csproj")))
            {
                return dir;
            }
        }
        throw new InvalidOperationException($"UI.Tests.csproj not found above {caller}");
    }
}
