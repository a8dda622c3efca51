/*
 * Logs start and stop requests in order and keeps the latest state, so tests can check both the
 * sequence and the outcome.
 */
using Platform.Graphics;

namespace UI.Tests.Fixtures;

/// <summary>A text-input host that writes down what the UI asked of it.</summary>
internal sealed class RecordingTextInput : ITextInputHost
{
    public List<string> Calls { get; } = [];

    public bool Running { get; private set; }

    public RectF LastArea { get; private set; }

    public TextComposition Composition { get; set; } = TextComposition.None;

    /// <summary>
    /// A repeated start while running is logged again and moves LastArea, which stays set after a
    /// stop.
    /// </summary>
    public void StartTextInput(RectF caretAreaInReference)
    {
        Calls.Add("start");
        Running = true;
        LastArea = caretAreaInReference;
    }

    public void StopTextInput()
    {
        Calls.Add("stop");
        Running = false;
    }
}
