using System.Text.Json.Serialization;
using Platform.Graphics;

namespace Platform.UI.Theme;

/// <summary>The colours of the theme; see theme.json for what each one paints.</summary>
public sealed record ThemeColors
{
    public required Color Background { get; init; }
    public required Color Letterbox { get; init; }
    public required Color Header { get; init; }
    public required Color HeaderText { get; init; }
    public required Color Card { get; init; }
    public required Color CardBorder { get; init; }
    public required Color Shadow { get; init; }
    public required Color Text { get; init; }
    public required Color TextSecondary { get; init; }
    public required Color TextOnAccent { get; init; }
    public required Color Accent { get; init; }
    public required Color AccentHover { get; init; }
    public required Color AccentPressed { get; init; }
    public required Color Secondary { get; init; }
    public required Color SecondaryHover { get; init; }
    public required Color SecondaryPressed { get; init; }
    public required Color SecondaryText { get; init; }
    public required Color SecondaryBorder { get; init; }
    public required Color Disabled { get; init; }
    public required Color DisabledText { get; init; }
    public required Color FieldBackground { get; init; }
    public required Color FieldBorder { get; init; }
    public required Color FieldFocusBorder { get; init; }
    public required Color Placeholder { get; init; }
    public required Color Selection { get; init; }
    public required Color Caret { get; init; }
    public required Color ToggleOn { get; init; }
    public required Color ToggleOff { get; init; }
    public required Color ToggleKnob { get; init; }
    public required Color Scrollbar { get; init; }
    public required Color Divider { get; init; }
    public required Color Overlay { get; init; }
    public required Color Green { get; init; }
    public required Color Orange { get; init; }
    public required Color Red { get; init; }
    public required Color Gold { get; init; }
    public required Color FocusRing { get; init; }
    public required Color Tooltip { get; init; }
    public required Color TooltipText { get; init; }

    /// <summary>The shades the colour tags "green", "orange" and "red" of label text are drawn in.</summary>
    [JsonIgnore]
    public TagPalette Tags => new(Green, Orange, Red);

    /// <summary>The bubble of a hint.</summary>
    public required Color HintBackground { get; init; }

    /// <summary>The text of a hint.</summary>
    public required Color HintText { get; init; }

    /// <summary>A note card that stands apart from the form cards (for example the demo accounts).</summary>
    public required Color NoteBackground { get; init; }

    /// <summary>The border of a note card.</summary>
    public required Color NoteBorder { get; init; }
}
