using System.Numerics;
using Platform.Engine.Scenes;
using Platform.Engine.Templates;
using Platform.UI.Layout;
using Platform.UI.Theme;

namespace Platform.UI.Controls;

/// <summary>
/// A control the pointer can press: a button, a toggle or an input field. It takes presses that land on its rect
/// or on any object below it (unless a nearer control is in between). An unusable control
/// (<see cref="Interactable"/> false) still takes presses, so nothing behind it gets them, but does nothing.
/// </summary>
/// <remarks>The UI system's input step calls the pointer methods; scripts read the state. Main thread only.</remarks>
public abstract class Selectable : Component
{
    private bool interactable = true;
    private SelectableState? lookOverride;
    [NotCopied] private bool hovered;
    [NotCopied] private bool pressed;

    /// <summary>True (the default): the control reacts; false: it is drawn disabled and ignores input.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value)
            {
                return;
            }

            interactable = value;
            if (!value)
            {
                pressed = false;
            }

            OnInteractableChanged();
            Scene?.RequestRedraw();
        }
    }

    /// <summary>True while the pointer is over the control (desktop mouse).</summary>
    public bool IsHovered => hovered;

    /// <summary>True while the primary pointer holds the control down.</summary>
    public bool IsPressed => pressed;

    /// <summary>The look the control is drawn in now.</summary>
    public SelectableState State => lookOverride ?? (!interactable ? SelectableState.Disabled
        : pressed ? SelectableState.Pressed
        : hovered ? SelectableState.Hovered
        : SelectableState.Normal);

    /// <summary>
    /// Draws the control in a fixed look whatever the pointer does (a gallery or a preview); null (the default)
    /// follows the pointer. Behaviour is not affected.
    /// </summary>
    public SelectableState? LookOverride
    {
        get => lookOverride;
        set
        {
            lookOverride = value;
            Scene?.RequestRedraw();
        }
    }

    /// <summary>True when the control can react now: interactable and its object active.</summary>
    public bool IsUsable => interactable && this.Owner() is { ActiveInHierarchy: true };

    /// <summary>True (the default): Tab and Shift+Tab visit the control while it is usable; false: only the pointer reaches it.</summary>
    public bool TabStop { get; set; } = true;

    /// <summary>True while the control has the keyboard focus (Tab moved to it, or a field took it).</summary>
    public bool HasFocus => hasFocus;

    [NotCopied] private bool hasFocus;

    internal void SetFocus(bool value)
    {
        if (hasFocus == value)
        {
            return;
        }

        hasFocus = value;
        Scene?.RequestRedraw();
    }

    /// <summary>True: Enter on the focused control presses it; false: Enter goes to the window's default button.</summary>
    internal virtual bool PressesOnEnter => true;

    /// <summary>Space or Enter on the focused control: what a completed press does. Nothing when it is not usable.</summary>
    internal void PressFromKeyboard()
    {
        if (IsUsable)
        {
            Activate();
        }
    }

    /// <summary>Applies the theme to child graphics (caption colours for the state); runs in the layout step.</summary>
    internal virtual void ApplyLook(UiTheme theme) { }

    internal void SetHovered(bool value)
    {
        if (hovered == value)
        {
            return;
        }

        hovered = value;
        Scene?.RequestRedraw();
    }

    /// <summary>The primary pointer went down on the control (reference units).</summary>
    internal virtual void PointerDown(Vector2 world, bool extend)
    {
        if (!IsUsable)
        {
            return;
        }

        pressed = true;
        Scene?.RequestRedraw();
    }

    /// <summary>The held pointer moved (reference units).</summary>
    internal virtual void PointerDrag(Vector2 world) { }

    /// <summary>The pointer came up; <paramref name="over"/> when it is still over the control.</summary>
    internal virtual void PointerUp(Vector2 world, bool over)
    {
        var wasPressed = pressed;
        pressed = false;
        Scene?.RequestRedraw();
        if (wasPressed && over && IsUsable)
        {
            Activate();
        }
    }

    /// <summary>The press turned into a drag of a scroll view: release without acting.</summary>
    internal void CancelPress()
    {
        if (!pressed)
        {
            return;
        }

        pressed = false;
        Scene?.RequestRedraw();
    }

    /// <summary>What a completed press does: click, toggle.</summary>
    protected virtual void Activate() { }

    protected virtual void OnInteractableChanged() { }
}
