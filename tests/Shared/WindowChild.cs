using System.Collections.Concurrent;
using System.Diagnostics;
using Xunit.Abstractions;

namespace Tests.Shared;

/// <summary>
/// A window program started with <c>dotnet</c> on a given X display, whose standard output lines are collected for
/// the test to wait on; its standard error goes to the test output. Killed on disposal if still running.
/// </summary>
internal sealed class WindowChild : IDisposable
{
    private readonly BlockingCollection<string> lines = new();
    private readonly ITestOutputHelper output;
    private readonly string label;

    private WindowChild(Process process, ITestOutputHelper output, string label)
    {
        Process = process;
        this.output = output;
        this.label = label;
    }

    public Process Process { get; }

    /// <summary>Lines starting with this are not echoed to the test output, unless waited for (frame reports come every frame).</summary>
    public string? QuietPrefix { get; init; }

    /// <summary>Starts <paramref name="dll"/> with <paramref name="arguments"/> on <paramref name="display"/>.</summary>
    public static WindowChild Start(string dll, string display, string label, ITestOutputHelper output, string? quietPrefix = null, params string[] arguments)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        info.Environment["DISPLAY"] = display;
        info.Environment.Remove("WAYLAND_DISPLAY");
        var child = new WindowChild(Process.Start(info)!, output, label) { QuietPrefix = quietPrefix };
        child.Process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                child.lines.Add(e.Data);
            }
        };
        child.Process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                output.WriteLine(label + ": " + e.Data);
            }
        };
        child.Process.BeginOutputReadLine();
        child.Process.BeginErrorReadLine();
        return child;
    }

    /// <summary>
    /// The first line starting with <paramref name="prefix"/> within <paramref name="patience"/>, trimmed; fails the
    /// test when none comes or when the program reports that SDL failed.
    /// </summary>
    public string WaitForLine(string prefix, TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        while (lines.TryTake(out var line, Remaining(deadline)))
        {
            if (QuietPrefix is null || !line.StartsWith(QuietPrefix, StringComparison.Ordinal) || prefix.StartsWith(QuietPrefix, StringComparison.Ordinal))
            {
                output.WriteLine(label + ": " + line);
            }

            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                return line.TrimEnd();
            }

            if (line.StartsWith("SDL ", StringComparison.Ordinal))
            {
                Assert.Fail($"the {label} could not open its window: {line}");
            }
        }
        Assert.Fail($"no line starting \"{prefix}\" from the {label} within {patience.TotalSeconds} s");
        return "";
    }

    /// <summary>Whether the line <paramref name="exact"/> comes within <paramref name="patience"/>.</summary>
    public bool TryWaitForLine(string exact, TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        while (lines.TryTake(out var line, Remaining(deadline)))
        {
            output.WriteLine(label + ": " + line);
            if (line.TrimEnd() == exact)
            {
                return true;
            }
        }
        return false;
    }

    public void Dispose()
    {
        if (!Process.HasExited)
        {
            Process.Kill();
        }

        Process.Dispose();
    }

    private static TimeSpan Remaining(DateTime deadline)
    {
        var left = deadline - DateTime.UtcNow;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }
}
