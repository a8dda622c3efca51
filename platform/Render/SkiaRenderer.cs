using Platform.Engine.Services;
using Platform.Graphics;

namespace Platform.Render;

/// <summary>
/// The renderer as the app builds it at start: the fonts found on the machine, the text shaper over them, the
/// texture factory (also the decoder of downloaded pictures) and the surfaces frames are drawn into.
/// </summary>
public sealed class SkiaRenderer : IDisposable
{
    private SkiaRenderer(FontSet fonts, RenderOptions options, ILog? log)
    {
        Fonts = fonts;
        Metrics = new SkiaFontMetrics(fonts);
        Shaper = new TextShaper(Metrics);
        Textures = new SkiaTextureFactory(options, log);
    }

    /// <summary>Finds the fonts (see <see cref="FontSet.Discover(string?, ILog?)"/>) and makes the renderer.</summary>
    public static SkiaRenderer Create(RenderOptions? options = null, ILog? log = null)
    {
        options ??= new RenderOptions();
        return new SkiaRenderer(FontSet.Discover(options.FontPath, log), options, log);
    }

    public FontSet Fonts { get; }

    public SkiaFontMetrics Metrics { get; }

    /// <summary>Lays out text for labels and fields; safe from any thread.</summary>
    public ITextShaper Shaper { get; }

    /// <summary>Makes textures; also the engine's <see cref="Platform.Engine.Downloads.IPictureDecoder"/>.</summary>
    public SkiaTextureFactory Textures { get; }

    /// <summary>A new surface of <paramref name="width"/> x <paramref name="height"/> pixels drawing with these fonts.</summary>
    public SkiaSurface CreateSurface(int width, int height) => new(width, height, Metrics);

    public void Dispose() => Fonts.Dispose();
}
