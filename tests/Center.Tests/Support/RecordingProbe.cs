using Platform.Engine.Scenes;

namespace Center.Tests.Support;

/// <summary>
/// A script that records the by-name messages it receives, in order, with their arguments, as a screen would get
/// them. A message reaches only a method of its own name, so each probe declares the names it answers and hands
/// each message to <see cref="Note"/>.
/// </summary>
public abstract class RecordingProbe : Script
{
    private readonly List<(string Name, object? Argument)> received = [];

    public IReadOnlyList<(string Name, object? Argument)> Received => received;

    public IEnumerable<object?> ArgumentsOf(string name) => received.Where(r => r.Name == name).Select(r => r.Argument);

    public bool Got(string name) => received.Exists(r => r.Name == name);

    /// <summary>The argument of the only message of this name, as <typeparamref name="T"/>.</summary>
    public T Single<T>(string name) => Assert.IsType<T>(Assert.Single(received, r => r.Name == name).Argument);

    protected void Note(string name, object? argument) => received.Add((name, argument));

    // The name screens pass as "function" in the tests, answered by every probe.
    public void Result(object? argument) => Note(nameof(Result), argument);
}
