using Platform.Engine.Downloads;
using Platform.Engine.Testing;
using Platform.Graphics;
using Platform.Render;

namespace Render.Tests;

public class TextureTests(RendererFixture fixture) : IClassFixture<RendererFixture>
{
    [Fact]
    public void AFrameSurvivesAPngRoundTrip()
    {
        var renderer = fixture.Renderer;
        using var surface = renderer.CreateSurface(64, 48);
        surface.Clear(Color.FromRgb(10, 200, 30));
        surface.FillRect(new RectF(8, 8, 16, 16), new Color(250, 0, 100, 255));
        surface.DrawText(renderer.Shaper.Layout("中A", new TextStyle(16, Color.Black, TextAlignment.LowerRight, false, false), 64, 48), Vector2Zero);

        using var png = new MemoryStream();
        surface.EncodePng(png);
        using var texture = (SkiaTexture)renderer.Textures.Decode(png.ToArray())!;
        using var copy = renderer.CreateSurface(64, 48);
        copy.Clear(Color.White);
        copy.DrawTexture(texture, new RectF(0, 0, 64, 48), new RectF(0, 0, 64, 48), Color.White);

        Assert.Equal((64, 48), (texture.Width, texture.Height));
        for (var y = 0; y < 48; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                Assert.Equal(surface.GetPixel(x, y), copy.GetPixel(x, y));
            }
        }
    }

    [Fact]
    public void DrawsTheSourcePartStretchedAndTinted()
    {
        var renderer = fixture.Renderer;
        // Left half red, right half white.
        var rgba = new byte[4 * 4 * 4];
        for (var i = 0; i < 16; i++)
        {
            var red = i % 4 < 2;
            rgba[4 * i] = 255;
            rgba[4 * i + 1] = (byte)(red ? 0 : 255);
            rgba[4 * i + 2] = (byte)(red ? 0 : 255);
            rgba[4 * i + 3] = 255;
        }
        using var texture = renderer.Textures.FromRgba(4, 4, rgba);
        using var surface = renderer.CreateSurface(40, 40);
        surface.Clear(Color.Black);

        surface.DrawTexture(texture, new RectF(2, 0, 2, 4), new RectF(0, 0, 20, 20), Color.White);
        surface.DrawTexture(texture, new RectF(2, 0, 2, 4), new RectF(20, 20, 20, 20), Color.Green);

        SurfaceTests.AssertNear(Color.White, surface.GetPixel(2, 10));     // only the white half is drawn
        SurfaceTests.AssertNear(Color.White, surface.GetPixel(18, 10));
        SurfaceTests.AssertNear(Color.Green, surface.GetPixel(30, 30));
        SurfaceTests.AssertNear(Color.Black, surface.GetPixel(30, 10));
    }

    [Theory]
    [InlineData(255, 255, 0, 0)]
    [InlineData(128, 255, 127, 127)]
    [InlineData(0, 255, 255, 255)]
    public void RgbaPixelsAreStraightAlpha(byte alpha, byte r, byte g, byte b)
    {
        var renderer = fixture.Renderer;
        using var texture = renderer.Textures.FromRgba(1, 1, [255, 0, 0, alpha]);
        using var surface = renderer.CreateSurface(8, 8);
        surface.Clear(Color.White);

        surface.DrawTexture(texture, new RectF(0, 0, 1, 1), new RectF(0, 0, 8, 8), Color.White);

        SurfaceTests.AssertNear(new Color(r, g, b, 255), surface.GetPixel(4, 4), tolerance: 2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void BadBytesGiveNoTexture(int kind)
    {
        var log = new MemoryLog();
        var factory = new SkiaTextureFactory(new RenderOptions { MaxTextureSide = 32 }, log);
        var png = EncodedPng(64, 16);
        var bytes = kind switch
        {
            0 => "not a picture"u8.ToArray(),
            1 => png[..(png.Length / 2)],     // cut short
            _ => png,                         // wider than the cap
        };

        Assert.Null(factory.Decode(bytes));
        Assert.Null(((IPictureDecoder)factory).Decode(bytes));
        Assert.NotEmpty(log.Errors);
    }

    [Theory]
    [InlineData(4096, 4096, 96, 96, 96, 96)]      // a huge avatar keeps only the pixels shown
    [InlineData(4000, 2000, 100, 100, 100, 50)]   // the aspect is kept
    [InlineData(2000, 4000, 100, 0, 100, 200)]    // a side of 0 is free
    [InlineData(40, 30, 96, 96, 40, 30)]          // never enlarged
    [InlineData(300, 200, 0, 0, 300, 200)]
    public void ADownloadedPictureIsDecodedToFitTheSizeShown(int width, int height, int maxWidth, int maxHeight, int keptWidth, int keptHeight)
    {
        IPictureDecoder decoder = fixture.Renderer.Textures;
        using var picture = decoder.Decode(EncodedPng(width, height), maxWidth, maxHeight);

        var texture = Assert.IsAssignableFrom<ITexture>(picture);
        Assert.Equal((keptWidth, keptHeight), (texture.Width, texture.Height));
    }

    [Fact]
    public void DownloadedPicturesAreTextures()
    {
        IPictureDecoder decoder = fixture.Renderer.Textures;
        using var picture = decoder.Decode(EncodedPng(12, 7));

        var texture = Assert.IsAssignableFrom<ITexture>(picture);
        Assert.Equal((12, 7), (texture.Width, texture.Height));
        Assert.False(picture!.IsEmpty);
    }

    [Fact]
    public void ADisposedTextureDrawsNothing()
    {
        var renderer = fixture.Renderer;
        var texture = renderer.Textures.FromRgba(1, 1, [255, 0, 0, 255]);
        using var surface = renderer.CreateSurface(4, 4);
        surface.Clear(Color.Black);
        texture.Dispose();

        surface.DrawTexture(texture, new RectF(0, 0, 1, 1), new RectF(0, 0, 4, 4), Color.White);

        Assert.Equal(Color.Black, surface.GetPixel(2, 2));
    }

    private static System.Numerics.Vector2 Vector2Zero => System.Numerics.Vector2.Zero;

    private byte[] EncodedPng(int width, int height)
    {
        using var surface = fixture.Renderer.CreateSurface(width, height);
        surface.Clear(Color.Orange);
        using var stream = new MemoryStream();
        surface.EncodePng(stream);
        return stream.ToArray();
    }
}
