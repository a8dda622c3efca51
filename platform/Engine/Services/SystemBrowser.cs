using System.ComponentModel;
using System.Diagnostics;

namespace Platform.Engine.Services;

/// <summary>
/// Opens addresses with the desktop's opener ("xdg-open" on Linux, "open" on macOS, the shell on Windows). Only
/// checked http and https addresses are passed on, as one argument in escaped form, never through a shell.
/// </summary>
public sealed class SystemBrowser(ILog log) : IBrowser
{
    private readonly ILog log = log ?? throw new ArgumentNullException(nameof(log));

    public bool Open(string address)
    {
        if (!WebAddress.TryParse(address, out var uri))
        {
            log.Error($"refused to open \"{address}\": only http and https addresses are opened");
            return false;
        }
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows())
            {
                start = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            }
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var process = Process.Start(start);
            log.Info($"opened {uri.AbsoluteUri} in the browser");
            return true;
        }
        catch (Exception exception) when (exception is Win32Exception or InvalidOperationException)
        {
            log.Error($"could not open {uri.AbsoluteUri}: {exception.Message}");
            return false;
        }
    }
}
