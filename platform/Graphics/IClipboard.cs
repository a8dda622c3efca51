namespace Platform.Graphics;

/// <summary>The system clipboard's text. Called on the UI thread.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or null when it holds none (or cannot be read).</summary>
    string? GetText();

    /// <summary>Puts <paramref name="text"/> on the clipboard; a failure is logged by the host, not thrown.</summary>
    void SetText(string text);
}
