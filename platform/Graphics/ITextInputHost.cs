namespace Platform.Graphics;

/// <summary>
/// Text entry of the window: the UI starts it when an input field gains focus and stops it when the field loses
/// focus, and moves the input-method area along with the caret. Called on the UI thread.
/// </summary>
public interface ITextInputHost
{
    /// <summary>
    /// Starts (or keeps) text input and places the input-method window near <paramref name="caretAreaInReference"/>,
    /// the caret's rectangle in reference-layout units. Calling it again with a new rect just moves the area.
    /// </summary>
    void StartTextInput(RectF caretAreaInReference);

    /// <summary>Stops text input and drops any composition; does nothing when it is not running.</summary>
    void StopTextInput();

    /// <summary>
    /// What the input method is composing right now (<see cref="TextComposition.None"/> when nothing). The host
    /// asks for a redraw whenever it changes; committed text arrives as text input records.
    /// </summary>
    TextComposition Composition { get; }
}
