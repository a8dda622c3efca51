using System.Numerics;
using Platform.Graphics;
using Platform.Render;

namespace Render.Tests;

/// <summary>Drawing through a projective transform: a turned plane in perspective, and the clip shortcuts kept out of its way.</summary>
public class PerspectiveTests(RendererFixture fixture) : IClassFixture<RendererFixture>
{
    [Fact]
    public void TiltedRectIsATrapezoidAndPopRestoresPlainDrawing()
    {
        using var surface = fixture.Renderer.CreateSurface(200, 200);
        surface.Clear(Color.White);
        // A positive tilt about x takes the lower half away: the lower edge comes out shorter.
        var tilt = ProjectiveMatrix.Perspective(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f), new Vector2(100, 100), 300);
        surface.PushTransform(tilt);
        surface.FillRect(new RectF(50, 50, 100, 100), Color.Red);
        surface.PopTransform();
        surface.FillRect(new RectF(10, 10, 20, 20), Color.Blue);

        var top = (int)MathF.Ceiling(tilt.Map(new Vector2(100, 50)).Y) + 1;
        var bottom = (int)MathF.Floor(tilt.Map(new Vector2(100, 150)).Y) - 2;
        var upper = RedRun(surface, top);
        var lower = RedRun(surface, bottom);
        Assert.True(lower < upper * 0.9, $"lower edge {lower} px, upper edge {upper} px");
        var corner = tilt.Map(new Vector2(150, 50));
        Assert.InRange(upper, corner.X - tilt.Map(new Vector2(50, 50)).X - 2, corner.X - tilt.Map(new Vector2(50, 50)).X + 1);
        Assert.Equal(0, surface.OpenPushes);
        SurfaceTests.AssertNear(Color.Blue, surface.GetPixel(10, 10));
        SurfaceTests.AssertNear(Color.Blue, surface.GetPixel(29, 29));
        SurfaceTests.AssertNear(Color.White, surface.GetPixel(30, 30));
        SurfaceTests.AssertNear(Color.White, surface.GetPixel(9, 9));
    }

    [Theory]
    [InlineData(20, 20)]       // a picture as big as its round clip
    [InlineData(0, 60)]        // a picture bigger than its clip
    public void PictureInARoundedClipFollowsTheProjection(float inset, float size)
    {
        using var texture = fixture.Renderer.Textures.FromRgba(2, 2, [255, 0, 0, 255, 0, 0, 255, 255, 0, 255, 0, 255, 0, 0, 0, 255]);
        using var expected = Frame(projective: false);
        using var projected = Frame(projective: true);
        using var again = Frame(projective: true);

        for (var y = 0; y < 100; y++)
        {
            for (var x = 0; x < 100; x++)
            {
                SurfaceTests.AssertNear(expected.GetPixel(x, y), projected.GetPixel(x, y));
                SurfaceTests.AssertNear(expected.GetPixel(x, y), again.GetPixel(x, y));
            }
        }

        SkiaSurface Frame(bool projective)
        {
            var surface = fixture.Renderer.CreateSurface(100, 100);
            surface.Clear(Color.White);
            // The same move given as a plain transform and as a projective one must draw the same; the plain one
            // gives its clip to the canvas at once (an empty push), as the projective one must.
            if (projective)
            {
                surface.PushTransform(ProjectiveMatrix.Translation(new Vector2(30, 10)));
            }
            else
            {
                surface.PushTransform(new Vector2(30, 10), 1);
            }

            surface.PushClip(new RectF(inset, inset, 40, 40), 20);
            if (!projective)
            {
                surface.PushTransform(Vector2.Zero, 1);
            }

            surface.DrawTexture(texture, new RectF(0, 0, 2, 2), new RectF(inset + (20 - size) / 2, inset + (20 - size) / 2, size + 20, size + 20), Color.White);
            surface.FillRect(new RectF(inset - 5, inset - 5, 10, 10), Color.Blue);
            if (!projective)
            {
                surface.PopTransform();
            }

            surface.PopClip();
            surface.PopTransform();
            return surface;
        }
    }

    private static int RedRun(SkiaSurface surface, int y)
    {
        var count = 0;
        for (var x = 0; x < surface.PixelWidth; x++)
        {
            var c = surface.GetPixel(x, y);
            if (c.R > 200 && c.G < 60 && c.B < 60)
            {
                count++;
            }
        }
        return count;
    }
}
