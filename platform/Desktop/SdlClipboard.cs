using Platform.Engine.Services;
using Platform.Graphics;
using SDL;

namespace Platform.Desktop;

/// <summary>The system clipboard through SDL. UI thread only, while the window is open; failures are logged.</summary>
internal sealed class SdlClipboard(ILog log) : IClipboard
{
    public string? GetText()
    {
        if (!SDL3.SDL_HasClipboardText())
        {
            return null;
        }

        var text = SDL3.SDL_GetClipboardText();
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!SDL3.SDL_SetClipboardText(text))
        {
            log.Error(Sdl.Failure("SDL_SetClipboardText").Message);
        }
    }
}
