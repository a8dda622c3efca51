using Platform.Graphics;
using Platform.UI.Layout;
using Platform.UI.Theme;
using Platform.UI.Visuals;

namespace Platform.UI.Controls;

/// <summary>
/// An on/off control. A completed press flips it (in a <see cref="ToggleGroup"/> that does not allow switching off,
/// pressing the toggle that is on leaves it on). The mark (see <see cref="Style"/>) sits at the left of the rect,
/// <see cref="UiTheme"/> sized; a caption label usually sits to its right as a child.
/// </summary>
/// <remarks><see cref="ValueChanged"/> runs on the main thread whenever <see cref="IsOn"/> changes, by press or by code.</remarks>
public sealed class Toggle : Selectable, IUiDrawable, IUiFill
{
    private bool isOn;
    private ToggleGroup? group;
    private ToggleStyle style = ToggleStyle.Switch;
    private Label? caption;
    private Label? mark;

    /// <summary>Runs with the new value each time <see cref="IsOn"/> changes.</summary>
    public event Action<bool>? ValueChanged;

    /// <summary>The state. Setting it on in a group turns the group's other toggles off.</summary>
    public bool IsOn
    {
        get => isOn;
        set => SetOn(value, notify: true);
    }

    /// <summary>The group the toggle belongs to, or null.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (ReferenceEquals(group, value))
            {
                return;
            }

            group?.Remove(this);
            group = value;
            group?.Add(this);
            if (isOn)
            {
                group?.TurnOthersOff(this);
            }
        }
    }

    /// <summary>How the state is drawn. Default <see cref="ToggleStyle.Switch"/>.</summary>
    public ToggleStyle Style { get => style; set { style = value; Scene?.RequestRedraw(); } }

    /// <summary>A label drawn over the mark while the toggle is on (the tick of a check box); null for none.</summary>
    public Label? Mark { get => mark; set { mark = value; Scene?.RequestRedraw(); } }

    /// <summary>The caption label, whose colour follows the state (disabled); null for none.</summary>
    public Label? Caption { get => caption; set { caption = value; Scene?.RequestRedraw(); } }

    // Enter submits the form a toggle is in, as Space flips it.
    internal override bool PressesOnEnter => false;

    /// <summary>Sets the state without running <see cref="ValueChanged"/> (for filling a screen from data).</summary>
    public void SetIsOnWithoutNotify(bool value) => SetOn(value, notify: false);

    protected override void Activate()
    {
        if (isOn && group is { AllowSwitchOff: false })
        {
            return;
        }

        IsOn = !isOn;
    }

    internal void SetOn(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }

        isOn = value;
        Scene?.RequestRedraw();
        if (value)
        {
            group?.TurnOthersOff(this);
        }

        if (notify)
        {
            ValueChanged?.Invoke(value);
        }
    }

    internal override void ApplyLook(UiTheme theme)
    {
        if (mark is { IsDestroyed: false } && mark.Owner() is { } markObject && markObject.ActiveSelf != isOn)
        {
            markObject.SetActive(isOn);
        }

        if (caption is null || caption.IsDestroyed || style == ToggleStyle.Tab)
        {
            return;
        }

        var wanted = State == SelectableState.Disabled ? theme.Colors.DisabledText : theme.Colors.Text;
        if (caption.Color != wanted)
        {
            caption.Color = wanted;
        }
    }

    Color IUiFill.FillColor(UiTheme theme, RectF rect, System.Numerics.Vector2 point)
    {
        var colors = theme.Colors;
        var disabled = State == SelectableState.Disabled;
        if (style == ToggleStyle.Tab)
        {
            return isOn ? colors.Card : Color.Transparent;
        }

        var size = theme.Sizes.ToggleSize;
        var mark = new RectF(rect.X, rect.Y + (rect.Height - size) / 2, style == ToggleStyle.Switch ? size * 1.7f : size, size);
        if (!mark.Contains(point))
        {
            return Color.Transparent;
        }

        var on = disabled ? colors.Disabled : State == SelectableState.Pressed ? colors.AccentPressed : colors.ToggleOn;
        return isOn ? on : style == ToggleStyle.Switch ? (disabled ? colors.Disabled : colors.ToggleOff) : colors.ToggleKnob;
    }

    void IUiDrawable.Draw(UiFrame frame, RectTransform rect)
    {
        var theme = frame.Theme;
        var colors = theme.Colors;
        var dc = frame.Context;
        var ppu = rect.PixelsPerUnit;
        var box = rect.PixelRect;
        var disabled = State == SelectableState.Disabled;
        var size = theme.Sizes.ToggleSize * ppu;
        var on = disabled ? colors.Disabled : State == SelectableState.Pressed ? colors.AccentPressed : colors.ToggleOn;
        var off = disabled ? colors.Disabled : colors.ToggleOff;
        var top = box.Y + (box.Height - size) / 2;
        switch (style)
        {
            case ToggleStyle.Switch:
            {
                var track = new RectF(box.X, top + size * 0.1f, size * 1.7f, size * 0.8f);
                dc.FillRoundRect(track, track.Height / 2, isOn ? on : off);
                var knobSize = track.Height - 4 * ppu;
                var knobX = isOn ? track.Right - knobSize - 2 * ppu : track.X + 2 * ppu;
                dc.FillRoundRect(new RectF(knobX, track.Y + 2 * ppu, knobSize, knobSize), knobSize / 2, colors.ToggleKnob);
                break;
            }
            case ToggleStyle.Tab:
            {
                if (!isOn)
                {
                    break;
                }

                dc.FillRect(box, colors.Card);
                var bar = 4 * ppu;
                dc.FillRect(new RectF(box.X, box.Bottom - bar, box.Width, bar), disabled ? colors.Disabled : colors.Accent);
                break;
            }
            case ToggleStyle.Radio:
            {
                var markRect = new RectF(box.X, top, size, size);
                var ring = 3 * ppu;
                dc.FillRoundRect(markRect, size / 2, isOn ? on : off);
                dc.FillRoundRect(markRect.Inflate(-ring), size / 2 - ring, colors.ToggleKnob);
                if (isOn)
                {
                    dc.FillRoundRect(markRect.Inflate(-size * 0.28f), size * 0.22f, on);
                }

                break;
            }
            default:
            {
                var markRect = new RectF(box.X, top, size, size);
                var radius = theme.Radii.Toggle * ppu;
                dc.FillRoundRect(markRect, radius, isOn ? on : off);
                if (!isOn)
                {
                    dc.FillRoundRect(markRect.Inflate(-3 * ppu), radius - 3 * ppu, colors.ToggleKnob);
                }

                break;
            }
        }
    }

    /// <summary>Width the markRect takes at the left of the rect, in the rect's units, for placing a caption.</summary>
    public static float MarkWidth(UiTheme theme, ToggleStyle style) => style switch
    {
        ToggleStyle.Tab => 0,
        ToggleStyle.Switch => theme.Sizes.ToggleSize * 1.7f,
        _ => theme.Sizes.ToggleSize,
    };

}
