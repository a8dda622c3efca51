using System.Numerics;
using Platform.Engine.Input;
using Platform.Engine.Loop;
using Platform.Engine.Scenes;
using Platform.Engine.Testing;
using Platform.Graphics;
using Platform.Hosting;
using Platform.UI.Hosting;
using Platform.UI.Layout;

namespace UI.Tests.Fixtures;

/// <summary>
/// The headless app without the renderer: fixed font metrics, a memory clipboard, a recording text-input host and a
/// recording drawing context. Each test makes its own.
/// </summary>
internal sealed class UiRig
{
    public UiRig(int pixelWidth = ReferenceLayout.Width, int pixelHeight = ReferenceLayout.Height, ITextShaper? shaper = null)
    {
        Drawing = new RecordingDrawContext(pixelWidth, pixelHeight);
        App = new HeadlessApp(Doubles.Services, new HeadlessAppOptions
        {
            Width = pixelWidth,
            Height = pixelHeight,
            Shaper = shaper ?? new TextShaper(new FixedMetrics()),
            DrawContext = Drawing,
            BeginFrame = Drawing.Calls.Clear,
            TextInput = TextInput,
            Clipboard = Clipboard,
        });
        Build = App.Build;
    }

    public TestServices Doubles { get; } = new();
    public HeadlessApp App { get; }
    public HeadlessHost Host => App.Host;
    public UiSystem Ui => App.Ui;
    public UiBuilder Build { get; }
    public MemoryClipboard Clipboard { get; } = new();
    public RecordingTextInput TextInput { get; } = new();
    public RecordingDrawContext Drawing { get; }
    public Scene Scene => App.Scene;

    /// <summary>A canvas with the theme background.</summary>
    public Canvas Canvas() => Build.Canvas(Scene);

    /// <summary>Runs one frame of 1/40 s.</summary>
    public void Frame() => App.Step();

    /// <summary>Pushes records and runs a frame.</summary>
    public void Input(params InputRecord[] records) => App.Input(records);

    /// <summary>A press and release of the primary pointer at one point, in one frame.</summary>
    public void Click(Vector2 at) => App.Click(at);

    /// <summary>A press and release at the centre of <paramref name="component"/>'s rect.</summary>
    public void Click(Component component) => App.Click(component);

    public void Key(int key, KeyModifiers modifiers = KeyModifiers.None) => App.Key(key, modifiers);

    public void Type(string text) => App.Type(text);
}
