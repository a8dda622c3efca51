using Platform.Engine.Scenes;

namespace Platform.UI.Controls;

/// <summary>
/// A short text shown in a bubble, in the theme's look, when the pointer rests on the object (or on anything below
/// it) for the theme's tooltip delay, or when the object's control has the keyboard focus for that long. It goes
/// away when the pointer leaves, a press or a key comes, or the focus moves. Any object may carry one: a control
/// whose caption is an icon or an abbreviation, a bar of a chart.
/// </summary>
public sealed class Tooltip : Component
{
    private string text = string.Empty;

    /// <summary>The text of the bubble (plain, may hold line breaks); empty shows nothing.</summary>
    public string Text
    {
        get => text;
        set
        {
            text = value ?? string.Empty;
            Scene?.RequestRedraw();
        }
    }
}
