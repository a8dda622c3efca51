namespace Platform.Engine.Downloads;

/// <summary>
/// A decoded picture. The engine knows only its size; the renderer's decoder returns its own subclass that holds
/// the pixels. <see cref="Empty"/> (0 by 0) is what a failed download yields.
/// </summary>
public class Picture : IDisposable
{
    /// <summary>The empty picture: no pixels.</summary>
    public static readonly Picture Empty = new(0, 0);

    public Picture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>True for a picture without pixels.</summary>
    public bool IsEmpty => Width == 0 || Height == 0;

    /// <summary>Frees what the decoder allocated; the empty picture owns nothing.</summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}
