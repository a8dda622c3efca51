namespace Platform.UI.Theme;

/// <summary>Control sizes and behaviour figures of the theme, in reference units unless named otherwise.</summary>
public sealed record ThemeSizes
{
    public required float HeaderHeight { get; init; }
    public required float ButtonHeight { get; init; }
    public required float FieldHeight { get; init; }
    public required float ToggleSize { get; init; }
    public required float RowHeight { get; init; }

    /// <summary>Height of one line of a long list (records).</summary>
    public required float ListRowHeight { get; init; }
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

    /// <summary>Space between a page's edge and its cards.</summary>
    public required float PageMargin { get; init; }

    /// <summary>The most width a page's column of cards takes; a wider window centres it.</summary>
    public required float ContentWidth { get; init; }

    /// <summary>The most width of a page that lays its cards out in columns.</summary>
    public required float WideContentWidth { get; init; }

    /// <summary>The least width of one column of cards: a page that holds two of these shows two columns.</summary>
    public required float ColumnWidth { get; init; }

    /// <summary>The least width of the window, in layout units.</summary>
    public required float MinimumWidth { get; init; }

    /// <summary>The least height of the window, in layout units.</summary>
    public required float MinimumHeight { get; init; }

    /// <summary>Height of a window's title bar line (its heading and close control).</summary>
    public required float TitleBarHeight { get; init; }

    /// <summary>Thickness of a divider line between rows or figures.</summary>
    public required float DividerWidth { get; init; }

    /// <summary>Height of a compact table row and its column headings.</summary>
    public required float CompactRowHeight { get; init; }

    /// <summary>Height of a line that shows a value in the header font (an account, a sub-agent's name).</summary>
    public required float HeaderLineHeight { get; init; }

    /// <summary>Height of a line that shows a figure in the figure font.</summary>
    public required float FigureLineHeight { get; init; }

    /// <summary>Height of a line that shows a figure in the body font (a balance, a sub-agent's figures).</summary>
    public required float ValueLineHeight { get; init; }

    /// <summary>Height of a compact button (pager, stepper arrows).</summary>
    public required float CompactButtonHeight { get; init; }

    /// <summary>Width of a short button of two characters ("显示", "跳转").</summary>
    public required float ShortButtonWidth { get; init; }

    /// <summary>Width of the button beside a field that sends its value.</summary>
    public required float FieldButtonWidth { get; init; }
}
