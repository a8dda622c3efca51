using System.Collections.Concurrent;
using System.Diagnostics;
using Tests.Shared;
using Xunit.Abstractions;

namespace App.Tests.Support;

/// <summary>
/// The app as a new user starts it: the README's run command in a private Xvfb display with fresh settings and data
/// folders (so the embedded server seeds a new database), run until its login screen is up and its window found.
/// Disposing stops the app and the display and removes the folders.
/// </summary>
internal sealed class WindowRun : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private readonly ITestOutputHelper output;
    private readonly XvfbDisplay display;
    private readonly Process app;

    private WindowRun(string name, (string Xvfb, string Xdotool, string Import) tools, int firstDisplay, ITestOutputHelper output)
    {
        this.output = output;
        (Xdotool, Import) = (tools.Xdotool, tools.Import);
        Root = Repository.Root();
        Folder = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        display = XvfbDisplay.Start(tools.Xvfb, firstDisplay, 200);
        app = Repository.StartApp(Root, display.Name, Folder, Lines);
        try
        {
            Wait("登录成功");
            Window = Repository.FindWindow(Xdotool, display.Name, Patience);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// Starts the app, or says why not and gives null where Xvfb, xdotool or import is missing. The display number
    /// is looked for from <paramref name="firstDisplay"/> on, as <see cref="XvfbDisplay.Start"/> does; a test that
    /// runs beside the others gives a range of its own.
    /// </summary>
    public static WindowRun? Start(string name, ITestOutputHelper output, int firstDisplay = 700) =>
        Repository.WindowTools(output) is var (xvfb, xdotool, import) ? new WindowRun(name, (xvfb, xdotool, import), firstDisplay, output) : null;

    public string Root { get; }

    /// <summary>The run's own folder: settings under "config", data under "data", exports under "documents".</summary>
    public string Folder { get; }

    public string Xdotool { get; }

    public string Import { get; }

    public string Display => display.Name;

    public string Window { get; } = "";

    /// <summary>Every line the app writes, in order.</summary>
    public BlockingCollection<string> Lines { get; } = new();

    /// <summary>The app's data folder.</summary>
    public string Data => Path.Combine(Folder, "data", "agent-desk");

    /// <summary>The demo agents' password that the first start made.</summary>
    public string DemoPassword => File.ReadAllText(Path.Combine(Data, "demo-password")).Trim();

    /// <summary>Reads the app's lines until one holds <paramref name="text"/>.</summary>
    public void Wait(string text) => Repository.WaitFor(Lines, text, Patience, output);

    /// <summary>Runs xdotool with <paramref name="arguments"/> on the run's display.</summary>
    public void Tool(string arguments) => Tools.Run(Xdotool, arguments, Patience, display.Name);

    /// <summary>A click at window coordinates.</summary>
    public void Click(int x, int y) => Tool($"mousemove --window {Window} {x} {y} click 1");

    /// <summary>A screenshot of the window into the run's folder; returns its path.</summary>
    public string Shot(string name)
    {
        var file = Path.Combine(Folder, name + ".png");
        Tools.Run(Import, $"-display {display.Name} -window {Window} {file}", Patience);
        return file;
    }

    /// <summary>Keeps <paramref name="shot"/> in docs/screenshots when UPDATE_GOLDEN=1.</summary>
    public void Keep(string shot, string name)
    {
        if (Environment.GetEnvironmentVariable("UPDATE_GOLDEN") == "1")
        {
            File.Copy(shot, Path.Combine(Root, "docs", "screenshots", name), overwrite: true);
        }
    }

    public void Dispose()
    {
        Repository.Stop(app, Folder);
        app.Dispose();
        display.Dispose();
    }
}
