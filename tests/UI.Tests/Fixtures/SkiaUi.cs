using Platform.Engine.Input;
using Platform.Engine.Loop;
using Platform.Engine.Scenes;
using Platform.Engine.Testing;
using Platform.Graphics;
using Platform.Hosting;
using Platform.Render;
using Platform.UI.Hosting;

namespace UI.Tests.Fixtures;

/// <summary>
/// The headless app with the real renderer: the machine's fonts, a Skia surface of the window's size, frames drawn
/// into it by the UI's draw step. Dispose it at the end of the test.
/// </summary>
internal sealed class SkiaUi : IDisposable
{
    public SkiaUi(int width = ReferenceLayout.Width, int height = ReferenceLayout.Height) =>
        App = new HeadlessApp(Doubles.Services, new HeadlessAppOptions { Width = width, Height = height, Clipboard = Clipboard });

    public TestServices Doubles { get; } = new();
    public HeadlessApp App { get; }
    public SkiaRenderer Renderer => App.Renderer!;
    public SkiaSurface Surface => App.Surface!;
    public HeadlessHost Host => App.Host;
    public UiSystem Ui => App.Ui;
    public MemoryClipboard Clipboard { get; } = new();
    public Scene Scene => App.Scene;
    public UiBuilder Build => App.Build;

    public void Frame() => App.Step();

    public void Input(params InputRecord[] records) => App.Input(records);

    /// <summary>Draws the current state into the surface whatever the redraw flag says, and encodes it.</summary>
    public byte[] Png() => App.Png();

    public void Dispose() => App.Dispose();
}
