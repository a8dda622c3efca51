using System.Numerics;
using Platform.Engine.Input;
using Platform.Engine.Loop;
using Platform.Engine.Scenes;
using Platform.Engine.Testing;
using Platform.Graphics;
using Platform.Render;
using Platform.UI.Hosting;

namespace UI.Tests.Fixtures;

/// <summary>
/// The headless host with the real renderer: the machine's fonts, a Skia surface of the window's size, frames drawn
/// into it by the UI's draw step. Dispose it at the end of the test.
/// </summary>
internal sealed class SkiaUi : IDisposable
{
    public SkiaUi(int width = ReferenceLayout.Width, int height = ReferenceLayout.Height)
    {
        Renderer = SkiaRenderer.Create(log: Doubles.Log);
        Surface = Renderer.CreateSurface(width, height);
        Host = new HeadlessHost(Doubles.Services);
        Ui = new UiSystem(Renderer.Shaper, null, Clipboard) { PixelSize = new Vector2(width, height) };
        UiHost.Attach(Host.Loop, Ui, new ContextFrameTarget(Surface, Surface.BeginFrame));
    }

    public TestServices Doubles { get; } = new();
    public SkiaRenderer Renderer { get; }
    public SkiaSurface Surface { get; }
    public HeadlessHost Host { get; }
    public UiSystem Ui { get; }
    public MemoryClipboard Clipboard { get; } = new();
    public Scene Scene => Host.Scene;
    public UiBuilder Build => new(Ui.Theme);

    public void Frame() => Host.Step(0.025);

    public void Input(params InputRecord[] records)
    {
        foreach (var record in records)
        {
            Host.Push(record);
        }

        Frame();
    }

    /// <summary>Draws the current state into the surface whatever the redraw flag says, and encodes it.</summary>
    public byte[] Png()
    {
        Surface.BeginFrame();
        Ui.DrawFrame(Scene, Surface);
        using var stream = new MemoryStream();
        Surface.EncodePng(stream);
        return stream.ToArray();
    }

    public void Dispose()
    {
        Surface.Dispose();
        Renderer.Dispose();
    }
}
