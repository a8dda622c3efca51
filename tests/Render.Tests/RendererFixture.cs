using Platform.Render;

namespace Render.Tests;

/// <summary>One renderer over the machine's fonts, shared by the tests of a class (fonts are read-only).</summary>
public sealed class RendererFixture : IDisposable
{
    public SkiaRenderer Renderer { get; } = SkiaRenderer.Create();

    public void Dispose() => Renderer.Dispose();
}
