using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Layout;
using Platform.UI.Theme;
using Platform.UI.Visuals;

namespace Platform.UI.Controls;

/// <summary>
/// A push button: a rounded rect in the theme's colours for its <see cref="Variant"/> and state, and an optional
/// <see cref="Caption"/> label (usually a child) whose colour follows the state. A press that is released over the
/// button clicks it: <see cref="Clicked"/> runs, then the message of <see cref="SetClickMessage"/> is sent.
/// </summary>
/// <remarks>
/// Handlers run on the main thread in the input phase of the frame. For templates that are copied, bind
/// <see cref="Clicked"/> to methods of scripts inside the template (a copy is bound to the copied script) or use
/// <see cref="SetClickMessage"/>, whose target object is remapped the same way; a lambda is copied as it is.
/// </remarks>
public sealed class Button : Selectable, IUiDrawable, IUiFill
{
    private ButtonVariant variant;
    private float cornerRadius = float.NaN;
    private Label? caption;

    /// <summary>Runs on each click of a usable button.</summary>
    public event Action? Clicked;

    /// <summary>The theme look. Default <see cref="ButtonVariant.Primary"/>.</summary>
    public ButtonVariant Variant { get => variant; set { variant = value; Scene?.RequestRedraw(); } }

    /// <summary>Corner radius in the rect's units; NaN (the default) takes the theme's button radius.</summary>
    public float CornerRadius { get => cornerRadius; set { cornerRadius = value; Scene?.RequestRedraw(); } }

    /// <summary>The label whose colour the button sets from its state; null for none.</summary>
    public Label? Caption { get => caption; set { caption = value; Scene?.RequestRedraw(); } }

    private SceneObject? messageTarget;
    private string? messageMethod;
    private object? messageArgument;

    /// <summary>
    /// Sends the by-name message <paramref name="method"/> (with <paramref name="argument"/>, null for none) to
    /// <paramref name="target"/> on each click, after <see cref="Clicked"/>; a missing receiver goes to the error log.
    /// Replaces an earlier message; a null target removes it.
    /// </summary>
    public void SetClickMessage(SceneObject? target, string method = "", object? argument = null)
    {
        messageTarget = target;
        messageMethod = target is null ? null : method ?? throw new ArgumentNullException(nameof(method));
        messageArgument = argument;
    }

    /// <summary>Clicks the button from code (the Escape key, a script): does nothing when it is not usable.</summary>
    public void Click()
    {
        if (!IsUsable)
        {
            return;
        }

        Clicked?.Invoke();
        if (messageMethod is not null && messageTarget.IsAlive())
        {
            messageTarget!.SendMessage(messageMethod, messageArgument, requireReceiver: true);
        }
    }

    protected override void Activate() => Click();

    internal override void ApplyLook(UiTheme theme)
    {
        if (caption is null || caption.IsDestroyed)
        {
            return;
        }

        var colors = theme.Colors;
        var wanted = State == SelectableState.Disabled ? colors.DisabledText : variant switch
        {
            ButtonVariant.Primary => colors.TextOnAccent,
            ButtonVariant.Secondary => colors.SecondaryText,
            ButtonVariant.OnHeader => colors.HeaderText,
            _ => State == SelectableState.Pressed ? colors.AccentPressed : colors.SecondaryText,
        };
        if (caption.Color != wanted)
        {
            caption.Color = wanted;
        }
    }

    Color IUiFill.FillColor(UiTheme theme, RectF rect, System.Numerics.Vector2 point) => FillFor(theme.Colors, State);

    // The colour the body is filled with in a state; transparent where none is drawn.
    private Color FillFor(ThemeColors colors, SelectableState state) =>
        variant switch
        {
            ButtonVariant.Primary => state switch
            {
                SelectableState.Disabled => colors.Disabled,
                SelectableState.Pressed => colors.AccentPressed,
                SelectableState.Hovered => colors.AccentHover,
                _ => colors.Accent,
            },
            ButtonVariant.Secondary => state switch
            {
                SelectableState.Disabled => colors.Disabled,
                SelectableState.Pressed => colors.SecondaryPressed,
                SelectableState.Hovered => colors.SecondaryHover,
                _ => colors.Secondary,
            },
            ButtonVariant.OnHeader => state switch
            {
                SelectableState.Pressed => OnHeaderPressed,
                SelectableState.Hovered => OnHeaderHovered,
                _ => Color.Transparent,
            },
            _ => state switch
            {
                SelectableState.Pressed => colors.SecondaryPressed,
                SelectableState.Hovered => colors.SecondaryHover,
                _ => Color.Transparent,
            },
        };

    private static readonly Color OnHeaderPressed = new(255, 255, 255, 0x40);
    private static readonly Color OnHeaderHovered = new(255, 255, 255, 0x24);

    void IUiDrawable.Draw(UiFrame frame, RectTransform rect)
    {
        var colors = frame.Theme.Colors;
        var state = State;
        var radius = (float.IsNaN(cornerRadius) ? frame.Theme.Radii.Button : cornerRadius) * rect.PixelsPerUnit;
        var box = rect.PixelRect;
        var dc = frame.Context;
        var fill = FillFor(colors, state);
        switch (variant)
        {
            case ButtonVariant.Primary:
                dc.FillRoundRect(box, radius, fill);
                break;
            case ButtonVariant.Secondary:
                dc.FillRoundRect(box, radius, fill);
                var width = frame.Theme.Sizes.BorderWidth * rect.PixelsPerUnit;
                dc.StrokeRoundRect(box.Inflate(-width / 2), Math.Max(0, radius - width / 2), width,
                    state == SelectableState.Disabled ? colors.Disabled : colors.SecondaryBorder);
                break;
            default:
                if (state is SelectableState.Pressed or SelectableState.Hovered)
                {
                    dc.FillRoundRect(box, radius, fill);
                }

                break;
        }
    }
}
