using System.Numerics;
using Platform.Engine.Input;
using Platform.Engine.Loop;
using Platform.Engine.Scenes;
using Platform.Engine.Testing;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Hosting;
using Platform.UI.Layout;

namespace UI.Tests.Fixtures;

/// <summary>
/// The real frame loop on a manual clock with the UI attached: fixed font metrics, a memory clipboard, a recording
/// text-input host and a recording drawing context. Each test makes its own.
/// </summary>
internal sealed class UiRig
{
    public UiRig(int pixelWidth = ReferenceLayout.Width, int pixelHeight = ReferenceLayout.Height, ITextShaper? shaper = null)
    {
        Doubles = new TestServices();
        Host = new HeadlessHost(Doubles.Services);
        Ui = new UiSystem(shaper ?? new TextShaper(new FixedMetrics()), null, Clipboard, TextInput)
        {
            PixelSize = new Vector2(pixelWidth, pixelHeight),
        };
        Drawing = new RecordingDrawContext(pixelWidth, pixelHeight);
        UiHost.Attach(Host.Loop, Ui, new ContextFrameTarget(Drawing, () => Drawing.Calls.Clear()));
        Build = new UiBuilder(Ui.Theme);
    }

    public TestServices Doubles { get; }
    public HeadlessHost Host { get; }
    public UiSystem Ui { get; }
    public UiBuilder Build { get; }
    public MemoryClipboard Clipboard { get; } = new();
    public RecordingTextInput TextInput { get; } = new();
    public RecordingDrawContext Drawing { get; }
    public Scene Scene => Host.Scene;

    /// <summary>A canvas with the theme background.</summary>
    public Canvas Canvas() => Build.Canvas(Scene);

    /// <summary>Runs one frame of 1/40 s.</summary>
    public void Frame() => Host.Step(0.025);

    /// <summary>Pushes records and runs a frame.</summary>
    public void Input(params InputRecord[] records)
    {
        foreach (var record in records)
        {
            Host.Push(record);
        }

        Frame();
    }

    /// <summary>A press and release of the primary pointer at one point, in one frame.</summary>
    public void Click(Vector2 at) => Input(InputRecord.PointerDown(at), InputRecord.PointerUp(at));

    /// <summary>A press and release at the centre of <paramref name="component"/>'s rect.</summary>
    public void Click(Component component) => Click(component.Rect().WorldRect.Center);

    public void Key(int key, KeyModifiers modifiers = KeyModifiers.None) =>
        Input(InputRecord.KeyDown(key, (int)modifiers), InputRecord.KeyUp(key, (int)modifiers));

    public void Type(string text) => Input(InputRecord.TextInput(text));
}
