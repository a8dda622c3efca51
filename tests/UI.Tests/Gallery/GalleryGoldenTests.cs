/*
 * Renders the widget gallery with the real renderer at three scroll positions and compares each
 * picture with its reviewed image through Golden.Match.
 */
using Platform.UI.Gallery;
using Tests.Shared;
using UI.Tests.Fixtures;

namespace UI.Tests.Gallery;

public class GalleryGoldenTests
{
    [Fact]
    public void GalleryTopMatchesTheReviewedImage()
    {
        using var ui = new SkiaUi();
        WidgetGallery.Build(ui.Scene, ui.Ui, ui.Renderer.Textures);
        ui.Frame();
        ui.Frame();
        Golden.Match(ui.Png(), "gallery-top");
    }

    [Theory]
    [InlineData(900, "gallery-middle")]
    [InlineData(100000, "gallery-bottom")]
    public void GalleryScrolledMatchesTheReviewedImage(float offset, string name)
    {
        using var ui = new SkiaUi();
        var gallery = WidgetGallery.Build(ui.Scene, ui.Ui, ui.Renderer.Textures);
        ui.Frame();
        // Set after a first frame, when the page has been laid out; 100000 relies on the page
        // stopping at its end.
        gallery.Page.Offset = new System.Numerics.Vector2(0, offset);
        ui.Frame();
        ui.Frame();
        Golden.Match(ui.Png(), name);
    }
}
