using Platform.Graphics;

namespace Platform.UI.Controls;

/// <summary>
/// A value stepped by two buttons (a date picker's column): one Tab stop for the whole column, where the Up and
/// Down arrow keys click <see cref="Up"/> and <see cref="Down"/>; the wheel over the column does the same (wheel up
/// clicks <see cref="Up"/>). The two buttons stay pressable with the pointer and are left out of the Tab order.
/// </summary>
public sealed class Stepper : Selectable
{
    private Button? up;
    private Button? down;

    /// <summary>The button that steps the value up.</summary>
    public Button? Up { get => up; set { up = value; if (value is not null) { value.TabStop = false; } } }

    /// <summary>The button that steps the value down.</summary>
    public Button? Down { get => down; set { down = value; if (value is not null) { value.TabStop = false; } } }

    /// <summary>One step: up (true) or down (false); does nothing while the stepper is not usable.</summary>
    public void Step(bool upwards)
    {
        if (IsUsable)
        {
            (upwards ? up : down)?.Click();
        }
    }

    internal override bool PressesOnEnter => false;

    internal bool HandleKey(int key)
    {
        switch (key)
        {
            case KeyCodes.Up:
                Step(true);
                return true;
            case KeyCodes.Down:
                Step(false);
                return true;
            default:
                return false;
        }
    }
}
