namespace Platform.UI.Theme;

/// <summary>Control sizes and behaviour figures of the theme, in reference units unless named otherwise.</summary>
public sealed record ThemeSizes
{
    public required float HeaderHeight { get; init; }
    public required float ButtonHeight { get; init; }
    public required float FieldHeight { get; init; }
    public required float ToggleSize { get; init; }
    public required float RowHeight { get; init; }
    public required float CaretWidth { get; init; }
    public required float BorderWidth { get; init; }
    public required float ScrollbarWidth { get; init; }

    /// <summary>Reference units a scroll view moves per wheel line.</summary>
    public required float WheelStep { get; init; }

    /// <summary>How far the pointer must move before a press on a control inside a scroll view becomes a drag.</summary>
    public required float DragThreshold { get; init; }

    /// <summary>Seconds the caret stays on (and then off).</summary>
    public required float CaretBlinkSeconds { get; init; }

    /// <summary>Seconds without typing after which the caret stops blinking and stays on (0: it blinks for ever).</summary>
    public required float CaretBlinkTimeoutSeconds { get; init; }

    /// <summary>
    /// How far in front of a turned object the viewer stands, in that object's own units: the shorter, the stronger
    /// the perspective of an object drawn with a rotation.
    /// </summary>
    public required float ViewDistance { get; init; }

    /// <summary>Width of the ring drawn around the control that has the keyboard focus.</summary>
    public required float FocusRingWidth { get; init; }

    /// <summary>Space between a focused control's edge and its ring.</summary>
    public required float FocusRingGap { get; init; }

    /// <summary>Seconds the pointer (or the focus) rests on an object before its tooltip shows.</summary>
    public required float TooltipDelaySeconds { get; init; }
}
