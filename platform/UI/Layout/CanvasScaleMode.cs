namespace Platform.UI.Layout;

/// <summary>How a <see cref="Canvas"/> maps its reference layout to the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>
    /// The app's rule: a window taller than 16:9 (height / width above 1.7777778) matches the reference height,
    /// any other matches the reference width. One side fills the window exactly; the reference layout is centred
    /// on the other side, and what lies past the window there is cut off.
    /// </summary>
    ReferenceRule,

    /// <summary>The whole reference layout is shown as large as fits, centred; bars fill the rest of the window.</summary>
    Fit,

    /// <summary>
    /// The whole reference layout is shown as large as fits, as under <see cref="Fit"/>, and the canvas grows along
    /// the window's longer side so that anchored layouts stretch into it: a window taller than the layout gets a
    /// taller canvas, a wider one gets bars at the sides. Nothing is ever cut off.
    /// </summary>
    Expand,

    /// <summary>
    /// A desktop window: the canvas is as large as the window, one layout unit being the display's scale in pixels
    /// (so text is drawn at its size times that scale), and the layout uses whatever room the window gives. Only a
    /// window smaller than <see cref="Canvas.MinimumSize"/> at that scale is drawn smaller, so that the minimum fits.
    /// </summary>
    Desktop,
}
