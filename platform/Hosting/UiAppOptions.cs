using Platform.Engine.Loop;
using Platform.Engine.Templates;
using Platform.Render;
using Platform.UI.Theme;

namespace Platform.Hosting;

/// <summary>What every <see cref="UiApp"/> is made with; every value has a working default.</summary>
public abstract record UiAppOptions
{
    /// <summary>The renderer to draw with, owned by the caller; null: the app makes one and disposes it with itself.</summary>
    public SkiaRenderer? Renderer { get; init; }

    /// <summary>The look; the built-in theme when null.</summary>
    public UiTheme? Theme { get; init; }

    /// <summary>Frame loop settings; the defaults when null.</summary>
    public FrameLoopOptions? Loop { get; init; }

    /// <summary>Templates and texts by resource path; an empty registry when null.</summary>
    public ResourceRegistry? Resources { get; init; }
}
