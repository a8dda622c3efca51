using Platform.Engine.Scenes;

namespace Platform.UI.Layout;

/// <summary>
/// What an object asks of the layout group that places it: a preferred size that replaces its own rect's (or its
/// content's) on a side, bounds that the group keeps it within, and a share of the room left over on the group's
/// axis. A side whose preferred value is NaN keeps the size the object already asks for.
/// </summary>
public sealed class LayoutElement : Component
{
    private float preferredWidth = float.NaN;
    private float preferredHeight = float.NaN;
    private float minWidth;
    private float minHeight;
    private float maxWidth = float.PositiveInfinity;
    private float maxHeight = float.PositiveInfinity;
    private float flexibleWidth;
    private float flexibleHeight;
    private bool ignoreLayout;

    /// <summary>The width asked for; NaN (the default) keeps the rect's or content's.</summary>
    public float PreferredWidth { get => preferredWidth; set => Set(ref preferredWidth, value); }

    /// <summary>The height asked for; NaN (the default) keeps the rect's or content's.</summary>
    public float PreferredHeight { get => preferredHeight; set => Set(ref preferredHeight, value); }

    /// <summary>The least width a group gives, even when the group has less room.</summary>
    public float MinWidth { get => minWidth; set => Set(ref minWidth, value); }

    /// <summary>The least height a group gives.</summary>
    public float MinHeight { get => minHeight; set => Set(ref minHeight, value); }

    /// <summary>The most width a group gives, also when it stretches its children; infinite by default.</summary>
    public float MaxWidth { get => maxWidth; set => Set(ref maxWidth, value); }

    /// <summary>The most height a group gives; infinite by default.</summary>
    public float MaxHeight { get => maxHeight; set => Set(ref maxHeight, value); }

    /// <summary>Share of a horizontal group's leftover width (0: none); flexible children also give way first when room is short.</summary>
    public float FlexibleWidth { get => flexibleWidth; set => Set(ref flexibleWidth, value); }

    /// <summary>Share of a vertical group's leftover height (0: none).</summary>
    public float FlexibleHeight { get => flexibleHeight; set => Set(ref flexibleHeight, value); }

    /// <summary>True: the parent's layout group leaves this object where its own rect puts it (an overlay, a bar fixed to an edge).</summary>
    public bool IgnoreLayout
    {
        get => ignoreLayout;
        set
        {
            ignoreLayout = value;
            Scene?.RequestRedraw();
        }
    }

    /// <summary>Clamps a width to the bounds.</summary>
    public float ClampWidth(float width) => MathF.Max(minWidth, MathF.Min(maxWidth, width));

    /// <summary>Clamps a height to the bounds.</summary>
    public float ClampHeight(float height) => MathF.Max(minHeight, MathF.Min(maxHeight, height));

    private void Set(ref float field, float value)
    {
        field = value;
        Scene?.RequestRedraw();
    }
}
