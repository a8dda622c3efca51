/*
 * Opens the gallery's card table as a user would and measures the drawn card in screenshots, since
 * perspective shows only in pixels. The constructor builds the gallery and clicks through to the
 * table, so every test starts there with the card unturned. Drag turns the card, Shot renders the
 * frame, and CardOutline finds the card by its colour difference from the felt and returns its
 * edges for comparison.
 */
using System.Numerics;
using App.Tests.Support;
using Platform.Engine.Input;
using Platform.Engine.Testing;
using Platform.Graphics;
using Platform.Hosting;
using Platform.UI.Building;
using SkiaSharp;
using Tests.Shared;

namespace App.Tests;

/// <summary>The gallery's card table as the app builds it: opened from the gallery's header, the room card turned by dragging.</summary>
public sealed class CardTableTests : IDisposable
{
    /// <summary>
    /// Must match the colour the table is drawn with: CardOutline takes whatever differs enough
    /// from it to be card.
    /// </summary>
    private static readonly Color Felt = Color.Parse("#1d6b45");
    private readonly HeadlessApp app = new(new TestServices().Services);
    private readonly GalleryScene gallery;

    public CardTableTests()
    {
        gallery = GalleryScene.Build(app.Scene, app.Ui, app.Renderer!.Textures);
        // One frame before the click, so the header button has its place when WorldRect is read;
        // the step after the click lets the table open.
        app.Step(0.02);
        app.Click(app.Scene.Find("gallery/header/cardtable")!.Rect().WorldRect.Center);
        app.Step(0.02);
    }

    [Fact]
    public void HeaderButtonOpensTheTableAndBackReturns()
    {
        Assert.True(gallery.Table.Canvas.SceneObject.ActiveInHierarchy);
        // The two canvases take turns: opening one must hide the other, in both directions.
        Assert.False(gallery.Widgets.Canvas.SceneObject.ActiveInHierarchy);
        app.Click(gallery.Table.Back);
        Assert.True(gallery.Widgets.Canvas.SceneObject.ActiveInHierarchy);
        Assert.False(gallery.Table.Canvas.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void UnturnedCardIsDrawnAsItsRect()
    {
        using var frame = Decode(Shot("card-table"));
        var rect = gallery.Table.Card.Rect().PixelRect;
        var card = CardOutline(frame);
        // The tolerance of 1.5 px allows for smoothed edges and whole-pixel counting. Both widths
        // and both heights are checked, so a slight unwanted tilt would show as well.
        Assert.Equal(rect.Top, card.Top, 1.5);
        Assert.Equal(rect.Bottom, card.Bottom, 1.5);
        Assert.Equal(rect.Width, card.TopWidth, 1.5);
        Assert.Equal(rect.Width, card.BottomWidth, 1.5);
        Assert.Equal(rect.Height, card.LeftHeight, 1.5);
        Assert.Equal(rect.Height, card.RightHeight, 1.5);
    }

    /// <summary>A drag far enough to reach a limit, then the edge of the card that must come out longer than its opposite.</summary>
    [Theory]
    [InlineData("down: h -10, the lower edge comes near", 0, 3000, "bottom")]
    [InlineData("up: h +10, the upper edge comes near", 0, -3000, "top")]
    [InlineData("right: v +10, the right edge comes near", 3000, 0, "right")]
    [InlineData("left: v -10, the left edge comes near", -3000, 0, "left")]
    public void TurnedCardIsDrawnInPerspective(string what, float dx, float dy, string nearer)
    {
        Drag(new Vector2(dx, dy));
        // The sign is reversed for h only: dragging down by 3000 gives h = -10, dragging right by
        // 3000 gives v = +10.
        Assert.Equal(dy == 0 ? 0 : -Math.Sign(dy) * 10, gallery.Cam.h, 1e-4f);
        Assert.Equal(dx == 0 ? 0 : Math.Sign(dx) * 10, gallery.Cam.v, 1e-4f);
        using var frame = Decode(Shot("card-table-" + nearer));
        var card = CardOutline(frame);
        // Pairs the edge that should come nearer with its opposite, so one comparison serves all
        // four directions.
        var (near, far) = nearer switch
        {
            "bottom" => (card.BottomWidth, card.TopWidth),
            "top" => (card.TopWidth, card.BottomWidth),
            "right" => (card.RightHeight, card.LeftHeight),
            _ => (card.LeftHeight, card.RightHeight),
        };
        // About 8 % longer at 10 degrees: a 320 x 440 card seen from 800 units.
        Assert.True(near > far * 1.04, $"{what}: near edge {near} px, far edge {far} px");
        // An upper bound catches perspective that is too strong. Tilting by 10 degrees moves the
        // top and bottom edges about 38 units (220 * sin 10°), a ratio near 838 / 762 = 1.10. The
        // sides move about 28, giving 828 / 772 = 1.07. Both lie between 1.04 and 1.15.
        Assert.True(near < far * 1.15, $"{what}: near edge {near} px, far edge {far} px");
    }

    [Fact]
    public void CardTableLooksAsReviewed()
    {
        // The unturned picture has to be taken before the drag, because the angles stay after
        // release.
        Golden.Match(Shot("card-table"), "card-table");
        Drag(new Vector2(3000, 3000));
        Golden.Match(Shot("card-table-turned"), "card-table-turned");
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Press, move and release each get their own frame. Cam only records the position in the press
    /// frame, so a move handled together with the press would leave it no step to turn by.
    /// </summary>
    private void Drag(Vector2 by)
    {
        var from = new Vector2(270, 500);
        app.Host.Push(InputRecord.PointerDown(from));
        app.Step(0.02);
        app.Host.Push(InputRecord.PointerMove(from + by));
        app.Step(0.02);
        app.Host.Push(InputRecord.PointerUp(from + by));
        app.Step(0.02);
    }

    private byte[] Shot(string name) => AppRig.Shot(app, name);

    private static SKBitmap Decode(byte[] png) => SKBitmap.Decode(png);

    /// <summary>
    /// The card's outline in the frame: its top and bottom rows, and the lengths of its four edges measured a little
    /// inside the rounded corners (where the card's pixels stand out from the felt).
    /// </summary>
    private CardShape CardOutline(SKBitmap frame)
    {
        // The search covers the card's parent, less 16 px on each side so that the parent's own
        // border is not taken for card.
        var felt = gallery.Table.Card.Parent!.Rect().PixelRect;
        var left = (int)felt.Left + 16;
        var right = (int)felt.Right - 16;
        var top = (int)felt.Top + 16;
        var bottom = (int)felt.Bottom - 16;
        bool IsCard(int x, int y) => Distance(frame.GetPixel(x, y), Felt) > 80;
        // Counts the card pixels along one row or one column. It does not ask for an unbroken
        // line, so pixels of felt colour inside the card shorten the result.
        int Run(int fixedAt, bool row)
        {
            var count = 0;
            for (var i = row ? left : top; i < (row ? right : bottom); i++)
            {
                count += (row ? IsCard(i, fixedAt) : IsCard(fixedAt, i)) ? 1 : 0;
            }

            return count;
        }
        // Rows and columns that hold any card pixel, in ascending order, so the first and last are
        // the card's limits. If no card is drawn the arrays are empty and the indexing below
        // throws, which fails the test.
        var rows = Enumerable.Range(top, bottom - top).Where(y => Run(y, row: true) > 0).ToArray();
        var columns = Enumerable.Range(left, right - left).Where(x => Run(x, row: false) > 0).ToArray();
        const int inside = 24;
        // The last row plus one makes Bottom an exclusive limit, comparable with the rect's.
        // Lengths are read 24 px inside the limits because the rounded corners would shorten them
        // at the very edge.
        return new CardShape(
            rows[0], rows[^1] + 1,
            Run(rows[0] + inside, row: true), Run(rows[^1] - inside, row: true),
            Run(columns[0] + inside, row: false), Run(columns[^1] - inside, row: false));
    }

    /// <summary>
    /// Sum of the three channel differences, from 0 to 765, with alpha left out; IsCard asks for
    /// more than 80, so small shading of the felt is not taken for card.
    /// </summary>
    private static int Distance(SKColor a, Color b) =>
        Math.Abs(a.Red - b.R) + Math.Abs(a.Green - b.G) + Math.Abs(a.Blue - b.B);

    private readonly record struct CardShape(double Top, double Bottom, double TopWidth, double BottomWidth, double LeftHeight, double RightHeight);
}
