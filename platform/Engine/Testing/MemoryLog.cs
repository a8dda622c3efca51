using Platform.Engine.Services;

namespace Platform.Engine.Testing;

/// <summary>A log that keeps its lines for assertions. Safe from any thread.</summary>
public sealed class MemoryLog : ILog
{
    private readonly object gate = new();
    private readonly List<(bool IsError, string Text)> lines = [];

    public void Info(string text)
    {
        lock (gate)
        {
            lines.Add((false, text));
        }
    }

    public void Error(string text)
    {
        lock (gate)
        {
            lines.Add((true, text));
        }
    }

    /// <summary>The information lines so far.</summary>
    public IReadOnlyList<string> Infos => Select(false);

    /// <summary>The error lines so far.</summary>
    public IReadOnlyList<string> Errors => Select(true);

    public void Clear()
    {
        lock (gate)
        {
            lines.Clear();
        }
    }

    private List<string> Select(bool errors)
    {
        lock (gate)
        {
            return lines.Where(l => l.IsError == errors).Select(l => l.Text).ToList();
        }
    }
}
