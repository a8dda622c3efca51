using Platform.Engine.Input;
using Platform.Graphics;

namespace Platform.Hosting;

/// <summary>How a <see cref="HeadlessApp"/> is put together; every value has a working default.</summary>
public sealed record HeadlessAppOptions : UiAppOptions
{
    /// <summary>Window width in pixels. Default 540.</summary>
    public int Width { get; init; } = ReferenceLayout.Width;

    /// <summary>Window height in pixels. Default 960.</summary>
    public int Height { get; init; } = ReferenceLayout.Height;

    /// <summary>
    /// Lays text out. Null: the renderer draws (the one given, else one made with the machine's fonts) into its
    /// surface, so <see cref="UiApp.Png"/> works. A shaper over fixed metrics makes a renderer-free app for logic tests.
    /// </summary>
    public ITextShaper? Shaper { get; init; }

    /// <summary>Where frames are drawn when <see cref="Shaper"/> is given (a recording context, say); none draws nothing.</summary>
    public IDrawContext? DrawContext { get; init; }

    /// <summary>Work before each frame is drawn into <see cref="DrawContext"/> (clearing a recording, say).</summary>
    public Action? BeginFrame { get; init; }

    /// <summary>Copy and paste; a memory clipboard when null.</summary>
    public IClipboard? Clipboard { get; init; }

    /// <summary>Text entry of the window; none when null.</summary>
    public ITextInputHost? TextInput { get; init; }
}
