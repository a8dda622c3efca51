namespace Platform.Render;

/// <summary>Where a drawn frame goes: the window's streaming texture, a PNG file, or nowhere. Called on the UI thread.</summary>
public interface IFrameSink
{
    /// <summary>Takes the frame just drawn into <paramref name="surface"/>; called only after a frame was drawn.</summary>
    void Present(SkiaSurface surface);
}
