/*
 * Tells SDL where the caret is and switches its text input on and off, while holding the current
 * composition for the UI to read. A field calls StartTextInput again whenever the caret moves;
 * DesktopHost feeds SetComposition from its event pump.
 */
using Platform.Engine.Services;
using Platform.Graphics;
using SDL;

namespace Platform.Desktop;

/// <summary>SDL's text input for the focused field: on while a field has focus, its area following the caret.</summary>
internal sealed unsafe class SdlTextInput(DesktopHost host, ILog log) : ITextInputHost
{
    private bool active;

    public TextComposition Composition { get; private set; } = TextComposition.None;

    public bool IsActive => active;

    public void StartTextInput(RectF caretAreaInReference)
    {
        var window = host.Window;
        if (window == null)
        {
            return;
        }

        var mapping = host.Mapping;
        // The mapping yields pixels but SDL wants window units, hence the division by the density.
        // Rounding the corner down and the size up, to at least 1, keeps a thin caret from
        // becoming an empty area.
        var topLeft = mapping.ReferenceToPixel(caretAreaInReference.Position) / host.PixelDensity;
        var bottomRight = mapping.ReferenceToPixel(new(caretAreaInReference.Right, caretAreaInReference.Bottom)) / host.PixelDensity;
        var rect = new SDL_Rect
        {
            x = (int)MathF.Floor(topLeft.X),
            y = (int)MathF.Floor(topLeft.Y),
            w = Math.Max(1, (int)MathF.Ceiling(bottomRight.X - topLeft.X)),
            h = Math.Max(1, (int)MathF.Ceiling(bottomRight.Y - topLeft.Y)),
        };
        if (!SDL3.SDL_SetTextInputArea(window, &rect, 0))
        {
            log.Error(Sdl.Failure("SDL_SetTextInputArea").Message);
        }

        // Once active, a further call only moves the area.
        if (active)
        {
            return;
        }

        if (SDL3.SDL_StartTextInput(window))
        {
            // Set only on success, so the next call tries again after a failure.
            active = true;
        }
        else
        {
            log.Error(Sdl.Failure("SDL_StartTextInput").Message);
        }
    }

    public void StopTextInput()
    {
        var window = host.Window;
        if (!active || window == null)
        {
            return;
        }

        active = false;
        SetComposition(TextComposition.None);
        if (!SDL3.SDL_StopTextInput(window))
        {
            log.Error(Sdl.Failure("SDL_StopTextInput").Message);
        }
    }

    internal void SetComposition(TextComposition composition)
    {
        // An equal composition asks for no redraw.
        if (composition == Composition)
        {
            return;
        }

        Composition = composition;
        host.Loop.Scene.RequestRedraw();
    }
}
