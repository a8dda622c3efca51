namespace Platform.Graphics;

/// <summary>What happens to lines that do not fit the box's height.</summary>
public enum VerticalOverflow
{
    /// <summary>They are laid out past the box's edges.</summary>
    Overflow,

    /// <summary>Only the lines that fit whole are laid out; the characters of the others get no vertices.</summary>
    Truncate,
}
