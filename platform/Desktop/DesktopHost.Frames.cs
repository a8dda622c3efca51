using Platform.Engine.Loop;
using Platform.Engine.Scenes;
using Platform.Graphics;
using SDL;

namespace Platform.Desktop;

public sealed unsafe partial class DesktopHost
{
    private void PumpEvents()
    {
        SDL_Event e;
        while (SDL3.SDL_PollEvent(&e))
        {
            Handle(e);
        }
    }

    // The loop's sleep: the window's next event (handled at once) or the time, whichever comes first. Work from
    // other threads ends it through the event PushWake queues.
    private void WaitForEvents(TimeSpan time)
    {
        var milliseconds = time == Timeout.InfiniteTimeSpan ? -1
            : (int)Math.Clamp(Math.Ceiling(time.TotalMilliseconds), 0, int.MaxValue);
        SDL_Event e;
        if (SDL3.SDL_WaitEventTimeout(&e, milliseconds))
        {
            Handle(e);
        }
    }

    // Any thread: an empty user event that ends the loop's wait.
    private void PushWake()
    {
        if (!open)
        {
            return;
        }

        var e = default(SDL_Event);
        e.type = (uint)SDL_EventType.SDL_EVENT_USER;
        SDL3.SDL_PushEvent(&e);
    }

    private void Handle(in SDL_Event e)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                Loop.Quit();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                OnResize();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                Loop.Scene.RequestRedraw();
                break;
            case SDL_EventType.SDL_EVENT_TEXT_EDITING:
                textInput.SetComposition(new TextComposition(
                    SdlEventTranslator.Utf8(e.edit.text) ?? string.Empty, Math.Max(0, e.edit.start), Math.Max(0, e.edit.length)));
                break;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                textInput.SetComposition(TextComposition.None);
                Push(e);
                break;
            default:
                Push(e);
                break;
        }
    }

    private void Push(in SDL_Event e)
    {
        if (translator.TryTranslate(e, out var record))
        {
            Loop.Scene.Input.Push(record);
        }
    }

    private void OnResize()
    {
        var (oldWidth, oldHeight, oldScale) = (PixelWidth, PixelHeight, DisplayScale);
        try
        {
            ReadSizes();
            KeepMinimumSize();
            if (PixelWidth == oldWidth && PixelHeight == oldHeight && DisplayScale == oldScale)
            {
                return;
            }

            Surface.Resize(PixelWidth, PixelHeight);
            CreateTexture();
        }
        catch (SdlException exception)
        {
            log.Error($"desktop: resize failed: {exception.Message}");
            return;
        }
        Loop.Scene.RequestRedraw();
        PixelSizeChanged?.Invoke(PixelWidth, PixelHeight);
    }

    /// <summary>Shows what <see cref="Surface"/> holds in the window: the end of every drawn frame. UI thread.</summary>
    public void Present()
    {
        if (texture == null)
        {
            return;
        }

        fixed (byte* pixels = Surface.Pixels)
        {
            if (!SDL3.SDL_UpdateTexture(texture, null, (nint)pixels, Surface.RowBytes))
            {
                log.Error(Sdl.Failure("SDL_UpdateTexture").Message);
                return;
            }
        }
        if (!SDL3.SDL_RenderTexture(renderer, texture, null, null) || !SDL3.SDL_RenderPresent(renderer))
        {
            log.Error(Sdl.Failure("SDL_RenderPresent").Message);
            return;
        }
        FramesPresented++;
    }
}
