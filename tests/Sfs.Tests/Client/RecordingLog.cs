using System.Collections.Concurrent;
using Platform.Sfs.Client;

namespace Sfs.Tests.Client;

/// <summary>A log that keeps its lines for assertions; written from the reader and the test thread.</summary>
internal sealed class RecordingLog : ISfsLog
{
    public ConcurrentQueue<string> Infos { get; } = new();

    public ConcurrentQueue<string> Errors { get; } = new();

    public void Info(string text) => Infos.Enqueue(text);

    public void Error(string text) => Errors.Enqueue(text);
}
