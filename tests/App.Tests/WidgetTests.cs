using System.Numerics;
using App.Screens;
using App.Widgets;
using Platform.Engine.Scenes;
using Platform.Engine.Testing;
using Platform.Graphics;
using Platform.Hosting;
using Platform.UI.Building;
using Platform.UI.Layout;
using Platform.UI.Visuals;

namespace App.Tests;

/// <summary>The avatar loader and the scrolling name on the headless host with the manual clock.</summary>
public sealed class WidgetTests : IDisposable
{
    private readonly TestServices doubles = new();
    private readonly HeadlessApp app;
    private readonly SceneObject page;

    public WidgetTests()
    {
        // The cache outlives a test; an address left from an earlier one would show at once and
        // start no download.
        Head.record.Clear();
        app = new HeadlessApp(doubles.Services);
        page = app.Build.Canvas(app.Scene).SceneObject;
        app.Step();
    }

    public void Dispose() => app.Dispose();

    private Head NewHead(string name)
    {
        var image = app.Build.Image(page, name, null);
        var head = image.SceneObject.AddComponent<Head>();
        head.head = image;
        app.Step();
        return head;
    }

    /// <summary>
    /// Serves as both the downloaded picture and its texture, so a test can compare the texture a
    /// sprite shows with the cached one.
    /// </summary>
    private sealed class FakePicture(int side) : Platform.Engine.Downloads.Picture(side, side), ITexture
    {
        int ITexture.Width => Width;
        int ITexture.Height => Height;
    }

    /// <summary>
    /// Both widgets ask before the picture has arrived, so two downloads start for one address.
    /// Once it is cached, a third widget takes the very same sprite, with no third download and no
    /// new log line.
    /// </summary>
    [Fact]
    public void NullChangesNothingACachedAddressShowsAtOnceAndTwoWidgetsKeepTheFirstPicture()
    {
        var first = NewHead("a");
        var second = NewHead("b");
        first.Init("http://127.0.0.1/p/1.png");
        second.Init("http://127.0.0.1/p/1.png");
        Assert.Equal(2, doubles.Downloads.Started.Count);
        doubles.Downloads.Finish("http://127.0.0.1/p/1.png", new FakePicture(8));
        app.Step();
        app.Step();
        var kept = Head.record["http://127.0.0.1/p/1.png"];
        Assert.Same(kept.Texture, first.head!.Sprite!.Texture);
        Assert.NotNull(second.head!.Sprite);

        var shown = first.head.Sprite;
        // The text "null" counts as no address: the sprite and Url both stay as they were.
        first.Init("null");
        Assert.Same(shown, first.head.Sprite);
        Assert.Equal("http://127.0.0.1/p/1.png", first.Url);

        var third = NewHead("c");
        var logged = doubles.Log.Infos.Count;
        third.Init("http://127.0.0.1/p/1.png");
        Assert.Same(kept, third.head!.Sprite);
        Assert.Equal(2, doubles.Downloads.Started.Count);
        Assert.Equal(logged, doubles.Log.Infos.Count);
    }

    [Fact]
    public void APictureIsAskedForAtTheSizeShownAndTheCacheForgetsTheLeastRecentlyShownOverItsBytes()
    {
        var head = NewHead("a");
        head.head!.Rect().Anchor(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f));
        head.head!.Rect().SizeDelta = new Vector2(60, 40);
        app.Step();
        head.Init("http://127.0.0.1/p/0.png");
        Assert.Equal((60, 40), doubles.Downloads.Sizes[^1]);     // the window shows the layout at its reference size

        // Pictures of a quarter of the cache each: the fifth pushes out the one shown least recently.
        var side = (int)Math.Sqrt(Head.CacheBytes / 4 / 4);
        doubles.Downloads.Finish("http://127.0.0.1/p/0.png", new FakePicture(side));
        app.Step();
        for (var i = 1; i <= 4; i++)
        {
            if (i == 3)
            {
                head.Init("http://127.0.0.1/p/0.png");           // shown again: now the most recent
            }
            head.Init($"http://127.0.0.1/p/{i}.png");
            doubles.Downloads.Finish($"http://127.0.0.1/p/{i}.png", new FakePicture(side));
            app.Step();
        }

        Assert.InRange(Head.record.Bytes, 1, Head.CacheBytes);
        Assert.False(Head.record.ContainsKey("http://127.0.0.1/p/1.png"));
        Assert.True(Head.record.ContainsKey("http://127.0.0.1/p/0.png"));
        Assert.Equal(4, Head.record.Count);
        var started = doubles.Downloads.Started.Count;
        head.Init("http://127.0.0.1/p/1.png");
        Assert.Equal(started + 1, doubles.Downloads.Started.Count);
    }

    /// <summary>
    /// An empty picture stands for the failed download. It is not put in the cache, so asking for
    /// the same address again raises the count of started downloads from 1 to 2.
    /// </summary>
    [Fact]
    public void AFailedDownloadShowsNothingAndIsTriedAgainNextTime()
    {
        var head = NewHead("a");
        head.Init("http://127.0.0.1/not-a-picture");
        doubles.Downloads.Finish("http://127.0.0.1/not-a-picture", Platform.Engine.Downloads.Picture.Empty);
        app.Step();
        app.Step();
        Assert.Null(head.head!.Sprite);
        Assert.False(Head.record.ContainsKey("http://127.0.0.1/not-a-picture"));
        head.Init("http://127.0.0.1/not-a-picture");
        Assert.Equal(2, doubles.Downloads.Started.Count);
    }

    /// <summary>
    /// Hiding and showing starts nothing before Init. After it, with the download still unfinished,
    /// coming back starts the request again, which makes two.
    /// </summary>
    [Fact]
    public void EnablingAnIdleWidgetDoesNothingAndAWidgetBackFromHidingShowsItsPicture()
    {
        var head = NewHead("a");
        head.SceneObject.SetActive(false);
        head.SceneObject.SetActive(true);
        Assert.Empty(doubles.Downloads.Started);
        head.Init("http://127.0.0.1/p/2.png");
        head.SceneObject.SetActive(false);
        head.SceneObject.SetActive(true);
        Assert.Equal(2, doubles.Downloads.Started.Count);
    }

    // Window 200 wide; the label as wide as its text, which is made 300 wide by the fitter's text.
    private NickName NewName(TextAlignment alignment, float textWidth)
    {
        var b = app.Build;
        var widget = FindPlayerTemplate.Nick(new ScreenKit(b.Theme), page);
        widget.Rect().Place(Vector2.Zero, new Vector2(20, 20), new Vector2(200, 44));
        var label = widget.SceneObject.GetChild(0).GetComponent<Label>()!;
        label.Alignment = alignment;
        var pivot = alignment switch { TextAlignment.MiddleCenter => 0.5f, TextAlignment.MiddleRight => 1f, _ => 0f };
        label.Rect().Anchor(new Vector2(pivot, 0), new Vector2(pivot, 1), new Vector2(pivot, 0.5f));
        widget.SceneObject.GetChild(0).GetComponent<ContentSizeFitter>()!.Horizontal = FitMode.Unconstrained;
        label.Rect().SizeDelta = new Vector2(textWidth, 0);
        app.Step();
        return widget;
    }

    private static float X(NickName widget) => widget.SceneObject.GetChild(0).GetComponent<RectTransform>()!.AnchoredPosition.X;

    /// <summary>
    /// The text is 300 wide in a window of 200, so 100 is hidden and a centred label travels from
    /// -50 to 50. Both legs run at 20 units a second: 49 units in 2.45 seconds, then 100 units in
    /// 5.
    /// </summary>
    [Fact]
    public void ACentredNameWiderThanItsWindowScrollsWithItsLegsAndRests()
    {
        var widget = NewName(TextAlignment.MiddleCenter, 300);
        widget.StartRoutine(widget.Begin("很长很长的名字"));
        app.Step(3, 0.05);
        Assert.Equal(-1, X(widget));
        app.Step(20, 0.05);                                     // one second after showing: the first leg from -1 to -50 (2.45 s)
        Assert.Equal((-50f, 50f), (widget.left, widget.right));
        // 48 steps are 2.4 seconds, just short of the leg's end: -1 - 48 = -49.
        app.Step(48, 0.05);
        Assert.InRange(X(widget), -50f, -48f);
        app.Step(2, 0.05);
        Assert.Equal(-50, X(widget));
        app.Step(38, 0.05);                                     // the rest of 2 seconds
        Assert.Equal(-50, X(widget));
        app.Step(50, 0.05);                                     // 2.5 s into the 5-second leg: half way
        Assert.InRange(X(widget), -2f, 2f);
        app.Step(52, 0.05);
        Assert.Equal(50, X(widget));
    }

    /// <summary>
    /// The same 100 hidden units, measured from an edge: a left-aligned label moves between 0 and
    /// -100, a right-aligned one between 100 and 0. The 25 steps make 1.25 seconds, past the first
    /// second in which nothing moves.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.MiddleLeft, 300, 0f, -100f)]
    [InlineData(TextAlignment.MiddleRight, 300, 100f, 0f)]
    public void ASideAlignedNameTravelsBetweenItsEnds(TextAlignment alignment, float width, float left, float right)
    {
        var widget = NewName(alignment, width);
        widget.StartRoutine(widget.Begin("名字"));
        app.Step(25, 0.05);
        Assert.Equal((left, right), (widget.left, widget.right));
    }

    /// <summary>
    /// A text exactly as wide as the window does not scroll, nor does an overflowing one aligned
    /// UpperLeft. After 10 seconds X is still -1 and no tween was left on the widget.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.MiddleCenter, 200)]
    [InlineData(TextAlignment.UpperLeft, 300)]
    public void ANameThatFitsOrIsAlignedOtherwiseStaysStill(TextAlignment alignment, float width)
    {
        var widget = NewName(alignment, width);
        widget.StartRoutine(widget.Begin("名字"));
        app.Step(200, 0.05);
        Assert.Equal(-1, X(widget));
        Assert.Empty(widget.SceneObject.GetComponents<Platform.Engine.Tweens.Tween>());
    }
}
