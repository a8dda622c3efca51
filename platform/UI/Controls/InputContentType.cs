namespace Platform.UI.Controls;

/// <summary>What an <see cref="InputField"/> accepts.</summary>
public enum InputContentType
{
    /// <summary>Any text (line feeds only in a multi-line field).</summary>
    Standard,

    /// <summary>A whole number: ASCII digits, and one minus sign as the first character.</summary>
    IntegerNumber,
}
