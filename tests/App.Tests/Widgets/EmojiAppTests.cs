using System.Numerics;
using App.Shell;
using App.Tests.Support;
using App.Widgets;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Layout;
using Platform.UI.Visuals;
using SkiaSharp;

namespace App.Tests.Widgets;

/// <summary>The emoji text in the whole app, with the table and atlas it ships.</summary>
public sealed class EmojiAppTests : IAsyncLifetime
{
    /// <summary>
    /// Assigned in InitializeAsync, which xUnit awaits before the test body, so the tests can read
    /// it without a null check.
    /// </summary>
    private ServerRig server = null!;

    public async Task InitializeAsync() => server = await ServerRig.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void TheShippedTableReadsWholeAndEveryCellIsItsOwnSquareOfTheAtlas()
    {
        using var rig = new AppRig(server.Port);
        rig.App.Step();
        var service = rig.Scene.Find(EmojiResources.ServiceName)!.GetComponent<ShowOffEmoji>()!;
        Assert.Same(service, ShowOffEmoji.instance);
        Assert.Empty(rig.Doubles.Log.Errors);
        var atlas = service.rawImageToClone!.Texture!;
        var table = EmojiResources.Table();
        // Reading ends quietly at an empty line, and a repeated key overwrites the earlier entry,
        // so either would leave fewer entries than the file has non-empty lines.
        Assert.Equal(table.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length, service.emojiRects.Count);
        Assert.True(service.emojiRects.Count > 2000, $"{service.emojiRects.Count} emoji");
        // Lengths are in UTF-16 units: "⌚" is 1, "🐼" or "❤" with its selector is 2, a flag or an
        // emoji with a skin tone is 4.
        Assert.All(service.emojiRects.Keys, key => Assert.Contains(key.Length, new[] { 1, 2, 4 }));

        var cells = new HashSet<(int, int)>();
        foreach (var (key, uv) in service.emojiRects)
        {
            // The table holds fractions of the atlas, so they are scaled to pixels here; the 0.01
            // tolerances below absorb float rounding.
            var pixels = new RectF(uv.X * atlas.Width, uv.Y * atlas.Height, uv.Width * atlas.Width, uv.Height * atlas.Height);
            Assert.True(pixels.X >= -0.01f && pixels.Y >= -0.01f && pixels.Right <= atlas.Width + 0.01f && pixels.Bottom <= atlas.Height + 0.01f, $"{key}: {pixels}");
            Assert.Equal(pixels.Width, pixels.Height, 0.01f);
            // Add returns false when the corner is already in the set. Rounding to whole pixels
            // first makes two entries for the same cell compare equal despite float error.
            Assert.True(cells.Add(((int)MathF.Round(pixels.X), (int)MathF.Round(pixels.Y))), $"{key} shares its cell");
        }

        // Single emoji, an emoji with its selector, a flag, a skin tone and a keycap without its selector are in;
        // digits, "#", "©" and "❤" on their own stay text, and the three-unit keycap can never match.
        foreach (var key in new[] { "🐼", "⌚", "❤\uFE0F", "☺\uFE0F", "🇨🇳", "👍🏽", "#\u20E3", "😀" })
        {
            Assert.True(service.emojiRects.ContainsKey(key), key);
        }

        foreach (var key in new[] { "1", "#", "©", "❤", "a", "熊", "#\uFE0F\u20E3", "🏳\uFE0F\u200D🌈" })
        {
            Assert.False(service.emojiRects.ContainsKey(key), key);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void TheImageCoversItsPlaceholderInTheDrawnFrame(int width, int height)
    {
        using var rig = new AppRig(server.Port, width: width, height: height);
        // The larger window stands for a display of twice the density: two pixels to a layout unit.
        rig.App.Ui.DisplayScale = width / 540f;
        rig.App.Step();
        var layer = rig.Scene.Find(StartupScene.CanvasName + "/hint")!;
        var panel = rig.App.Build.Panel(layer, "emoji-test", Color.White);
        panel.Rect().Place(Vector2.Zero, new Vector2(20, 300), new Vector2(500, 80));
        var label = rig.App.Build.Text(panel.SceneObject, "name", "", 30, Color.Black);
        label.Wrap = false;
        rig.App.Step();

        ShowOffEmoji.SetName(label, "熊猫🍎猫");
        rig.App.Step();
        rig.App.Step();
        var image = Assert.Single(label.SceneObject.Children).GetComponent<RawImage>()!;
        var png = rig.Shot($"emoji-{width}x{height}");

        var origin = label.Rect().PixelRect.Position;
        var placeholder = RectF.FromEdges(
            origin.X + label.Vertices[8].X, origin.Y + label.Vertices[8].Y,
            origin.X + label.Vertices[10].X, origin.Y + label.Vertices[10].Y);
        var drawn = image.Rect().PixelRect;
        var pixelsPerUnit = width / 540f;
        Assert.Equal(29 * pixelsPerUnit, drawn.Width, 0.5f);
        Assert.Equal(29 * pixelsPerUnit, drawn.Height, 0.5f);
        var inside = $"image {drawn} within placeholder {placeholder}";
        Assert.True(drawn.Left >= placeholder.Left - 0.5f && drawn.Right <= placeholder.Right + 0.5f, inside);
        Assert.True(drawn.Top >= placeholder.Top - 0.5f && drawn.Bottom <= placeholder.Bottom + 0.5f, inside);
        Assert.True(Math.Abs(drawn.Center.Y - placeholder.Center.Y) <= 2 * pixelsPerUnit, "image centred on the line: " + inside);
        Assert.True(drawn.Width >= placeholder.Width - 2 * pixelsPerUnit, "image as wide as the placeholder: " + inside);

        // The apple's red lies in the image, none of it outside.
        using var bitmap = SKBitmap.Decode(png);
        static bool Red(SKColor c) => c.Red > 150 && c.Green < 90 && c.Blue < 90;
        int redInside = 0, area = 0, redOutside = 0;
        var row = label.Rect().PixelRect;
        for (var y = (int)row.Top; y < (int)row.Bottom; y++)
        {
            for (var x = (int)row.Left; x < (int)row.Right; x++)
            {
                var inImage = drawn.Contains(new Vector2(x + 0.5f, y + 0.5f));
                var red = Red(bitmap.GetPixel(x, y));
                area += inImage ? 1 : 0;
                redInside += inImage && red ? 1 : 0;
                redOutside += !inImage && red ? 1 : 0;
            }
        }
        Assert.True(redInside > area / 4, $"{redInside} red pixels of {area} in the image");
        Assert.Equal(0, redOutside);
    }
}
