using System.Collections.Concurrent;

namespace Platform.Engine.Input;

/// <summary>
/// Input records waiting for the frame loop, which takes them all at the start of each frame. Hosts push
/// what the window reports; tests push the same records. Safe from any thread.
/// </summary>
public sealed class InputQueue
{
    private readonly ConcurrentQueue<InputRecord> records = new();

    /// <summary>Adds a record for the next frame's input phase.</summary>
    public void Push(in InputRecord record) => records.Enqueue(record);

    /// <summary>Number of records waiting.</summary>
    public int Count => records.Count;

    internal bool TryTake(out InputRecord record) => records.TryDequeue(out record);
}
