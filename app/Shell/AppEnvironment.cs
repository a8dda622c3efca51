using Center;
using Platform.Graphics;

namespace App.Shell;

/// <summary>
/// What the start-up scene is given from outside the engine: how the hub is made (server-client options with the
/// host map, debug default, WeChat values), the information servers' domain suffix, the app's version, and the
/// note that the login screen shows for the embedded demo server.
/// </summary>
public sealed record AppEnvironment
{
    /// <summary>Settings the hub is made with.</summary>
    public HomeSettings Home { get; init; } = new();

    /// <summary>Suffix of the information servers' host names: "back" + n + suffix.</summary>
    public string DomainSuffix { get; init; } = string.Empty;

    /// <summary>The app's own version, compared with the agent version the information server publishes.</summary>
    public float Version { get; init; } = 1.0f;

    /// <summary>Password of newly added sub-agents.</summary>
    public string InitialPassword { get; init; } = App.Settings.AppSettings.DefaultInitialPassword;

    /// <summary>Card amounts above this (sold, deducted or transferred) ask for a confirmation before they are sent.</summary>
    public int ConfirmAbove { get; init; } = 1000;

    /// <summary>Shown on the login screen when not null: the demo accounts of the embedded server and their password.</summary>
    public string? DemoNote { get; init; }

    /// <summary>Sets the window's title; none without a window.</summary>
    public Action<string>? SetWindowTitle { get; init; }

    /// <summary>True while the user looks at the window (focused, not minimised); null without a window.</summary>
    public Func<bool>? WindowInFront { get; init; }

    /// <summary>The clipboard the copy controls put text on; none when null.</summary>
    public Platform.Graphics.IClipboard? Clipboard { get; init; }

    /// <summary>A notice to show once at start (no CJK font found, say); none when null.</summary>
    public string? StartNotice { get; init; }

    /// <summary>Where records exports are written; null: the user's documents or downloads folder (see <see cref="Records.ExportFolder"/>).</summary>
    public string? ExportFolder { get; init; }

    /// <summary>How long each step of the connection flow may wait for a server before the next information server is tried.</summary>
    public TimeSpan FlowStepDeadline { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How much one records export or chart may fetch.</summary>
    public Records.RecordsLimit RecordsLimit { get; init; } = Records.RecordsLimit.Default;

    /// <summary>The renderer's texture factory, which decodes the emoji atlas; without it emoji show as blanks.</summary>
    public ITextureFactory? Textures { get; init; }
}
