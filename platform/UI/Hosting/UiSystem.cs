using System.Numerics;
using Platform.Engine.Input;
using Platform.Engine.Loop;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Controls;
using Platform.UI.Layout;
using Platform.UI.Theme;

namespace Platform.UI.Hosting;

/// <summary>
/// The UI's part of the frame loop: the layout step (rects top-down, layout groups, fitters, text layout), the draw
/// step (the canvases' trees in order, through <see cref="IDrawContext"/>) and the input sink (hit-testing front-most
/// first, focus, routing pointer, key and text records to controls). Attach it with <see cref="UiHost.Attach"/>.
/// </summary>
/// <remarks>
/// One instance per loop; everything runs on the loop's thread. It keeps no static state, so tests may run many at
/// once. Canvases are the scene's root objects that carry a <see cref="Canvas"/> and a <see cref="RectTransform"/>.
/// </remarks>
public sealed partial class UiSystem : ILayoutStep, IDrawStep, IInputSink
{
    private Vector2 pixelSize = ReferenceLayout.Size;
    private readonly TagPalette tagPalette;

    /// <param name="shaper">Lays text out; the renderer's, or one over fixed metrics in tests.</param>
    /// <param name="theme">The look; the built-in theme when null.</param>
    /// <param name="clipboard">Copy and paste; none when null (copy does nothing, paste pastes nothing).</param>
    /// <param name="textInput">The window's text entry, started and stopped with the focus; none when null.</param>
    public UiSystem(ITextShaper shaper, UiTheme? theme = null, IClipboard? clipboard = null, ITextInputHost? textInput = null)
    {
        Shaper = shaper ?? throw new ArgumentNullException(nameof(shaper));
        Theme = theme ?? UiTheme.Default;
        tagPalette = Theme.Colors.Tags;
        Clipboard = clipboard;
        TextInput = textInput;
    }

    /// <summary>Lays out every label's text, in window pixels.</summary>
    public ITextShaper Shaper { get; }

    /// <summary>The look every widget takes.</summary>
    public UiTheme Theme { get; }

    /// <summary>What copy, cut and paste in input fields use; null: copy does nothing, paste pastes nothing.</summary>
    public IClipboard? Clipboard { get; }

    /// <summary>The window's text entry, started when a field takes the focus and stopped when it loses it; null for none.</summary>
    public ITextInputHost? TextInput { get; }

    /// <summary>Where frames are drawn; null draws nothing (the layout and input still run).</summary>
    public IUiFrameTarget? FrameTarget { get; set; }

    /// <summary>The window's drawable size in pixels; the host sets it on start and on every resize. Default 540 x 960.</summary>
    public Vector2 PixelSize
    {
        get => pixelSize;
        set
        {
            if (!(value.X >= 1 && value.Y >= 1 && float.IsFinite(value.X) && float.IsFinite(value.Y)))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(UiSystem)}.{nameof(PixelSize)} must be at least 1 x 1.");
            }

            pixelSize = value;
        }
    }

    /// <summary>Window pixels per layout unit that the display asks for (its density times the desktop's scale); the host sets it. Default 1.</summary>
    public float DisplayScale
    {
        get => displayScale;
        set => displayScale = value > 0 && float.IsFinite(value) ? value : 1;
    }

    private float displayScale = 1;

    /// <summary>The input field that has the keyboard focus, or null.</summary>
    public InputField? FocusedField => focused is { IsDestroyed: false, IsFocused: true } ? focused : null;

    /// <summary>The canvases of <paramref name="scene"/>: its active root objects with a canvas, in drawing order.</summary>
    public static IEnumerable<(SceneObject Root, Canvas Canvas, RectTransform Rect)> Canvases(Scene scene)
    {
        foreach (var root in scene.Roots)
        {
            if (!root.ActiveInHierarchy || root.GetComponent<Canvas>() is not { } canvas || root.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }

            yield return (root, canvas, rect);
        }
    }

    /// <summary>
    /// The first canvas's mapping between window pixels and reference units at the current <see cref="PixelSize"/>, or a
    /// plain fit of 540 x 960 when there is none. The desktop host maps pointer positions with it.
    /// </summary>
    public IReferenceMapping MappingFor(Scene scene)
    {
        foreach (var (_, canvas, _) in Canvases(scene))
        {
            canvas.SetPixelSize(pixelSize, displayScale);
            return canvas.Mapping;
        }
        return ScaleOffsetMapping.Fit(pixelSize.X, pixelSize.Y, ReferenceLayout.Width, ReferenceLayout.Height);
    }
}
