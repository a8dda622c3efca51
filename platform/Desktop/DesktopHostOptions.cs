using Platform.Engine.Input;

namespace Platform.Desktop;

/// <summary>Settings of the desktop window.</summary>
public sealed record DesktopHostOptions
{
    /// <summary>Window title (the app gives its Chinese name).</summary>
    public string Title { get; init; } = "AgentDesk";

    /// <summary>Initial width of the window, in window units (pixels times the display's density).</summary>
    public int Width { get; init; } = ReferenceLayout.Width;

    /// <summary>Initial height of the window, in window units.</summary>
    public int Height { get; init; } = ReferenceLayout.Height;

    /// <summary>Reference layout width the default mapping fits into the window.</summary>
    public float ReferenceWidth { get; init; } = ReferenceLayout.Width;

    /// <summary>Where to put the window (a placement remembered from an earlier run); null lets the desktop choose.</summary>
    public WindowPlacement? Placement { get; init; }

    /// <summary>
    /// Smallest width the window takes, in layout units (window units times the display's content scale, so the
    /// same minimum holds on a high-density display); 0 for no limit.
    /// </summary>
    public int MinimumWidth { get; init; }

    /// <summary>Smallest height the window takes, in layout units; 0 for no limit.</summary>
    public int MinimumHeight { get; init; }

    /// <summary>Reference layout height the default mapping fits into the window.</summary>
    public float ReferenceHeight { get; init; } = ReferenceLayout.Height;

    /// <summary>
    /// True: SDL's software renderer without framebuffer acceleration (what a virtual X server such as Xvfb wants);
    /// false: SDL's choice; null (the default): software when the machine has no GPU device (/dev/dri). Environment
    /// variables SDL_RENDER_DRIVER and SDL_FRAMEBUFFER_ACCELERATION, when set, win either way.
    /// </summary>
    public bool? SoftwareRendering { get; init; }

    /// <summary>
    /// The id the desktop knows the app by: the window's Wayland app id and the class of its X11 WM_CLASS, matched
    /// against the desktop entry's file name and <c>StartupWMClass</c>. Null leaves SDL's choice (the program's name).
    /// The environment variable SDL_APP_ID, when set, wins.
    /// </summary>
    public string? AppId { get; init; }

    /// <summary>The app's name for the window manager and the desktop (SDL's app metadata); null for none.</summary>
    public string? AppName { get; init; }

    /// <summary>The app's version beside <see cref="AppName"/>; null for none.</summary>
    public string? AppVersion { get; init; }

    /// <summary>The window's icon; null leaves the window manager's default.</summary>
    public WindowIcon? Icon { get; init; }
}
