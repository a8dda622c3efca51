using System.Reflection;

namespace App.Desktop;

/// <summary>
/// How the desktop knows the app: its application id (the window's Wayland app id and X11 class, the desktop
/// entry's and icons' file names, the AppStream id; packaging/lib.sh holds the same), its name and its version.
/// </summary>
public static class AppIdentity
{
    public const string Id = "org.agentdesk.AgentDesk";

    /// <summary>The name the window manager and the menu show.</summary>
    public const string Name = App.Shell.Core.WindowTitle;

    /// <summary>The app's version ("1.0.0"), from the assembly.</summary>
    public static string Version { get; } = typeof(AppIdentity).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>The sizes the icon is made at for the hicolor theme.</summary>
    public static readonly IReadOnlyList<int> IconSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];
}
