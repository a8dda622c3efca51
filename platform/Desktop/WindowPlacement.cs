namespace Platform.Desktop;

/// <summary>Where a window stands on the desktop and how large it is, in window units (not pixels).</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    /// <summary>
    /// This placement moved and, where it must be, shrunk so that it lies wholly inside <paramref name="area"/> (a
    /// display's usable bounds): a window remembered on a display that is gone, or half off the edge, comes back
    /// whole. Sizes below 1 count as 1.
    /// </summary>
    public WindowPlacement ClampInto(WindowPlacement area)
    {
        var width = Math.Clamp(Width, 1, Math.Max(1, area.Width));
        var height = Math.Clamp(Height, 1, Math.Max(1, area.Height));
        var x = Math.Clamp(X, area.X, area.X + area.Width - width);
        var y = Math.Clamp(Y, area.Y, area.Y + area.Height - height);
        return new WindowPlacement(x, y, width, height);
    }
}
