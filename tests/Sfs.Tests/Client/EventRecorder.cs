using System.Diagnostics;
using Platform.Sfs.Client;

namespace Sfs.Tests.Client;

/// <summary>Records every event a client delivers, and pumps <see cref="SfsClient.ProcessEvents"/> until a condition holds.</summary>
internal sealed class EventRecorder
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly SfsClient client;

    public EventRecorder(SfsClient client)
    {
        this.client = client;
        foreach (var type in Enum.GetValues<SfsEventType>())
        {
            client.AddEventListener(type, Events.Add);
        }
    }

    public List<SfsEvent> Events { get; } = [];

    public IEnumerable<SfsEvent> Of(SfsEventType type) => Events.Where(e => e.Type == type);

    /// <summary>Calls ProcessEvents until an event of the kind has been delivered; returns the first such event not seen before.</summary>
    public async Task<SfsEvent> NextAsync(SfsEventType type)
    {
        var seen = Events.Count(e => e.Type == type);
        await PumpUntilAsync(() => Events.Count(e => e.Type == type) > seen, $"a {type} event");
        return Events.Where(e => e.Type == type).ElementAt(seen);
    }

    public async Task PumpUntilAsync(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            client.ProcessEvents();
            if (done())
            {
                return;
            }

            if (clock.Elapsed > Wait)
            {
                throw new TimeoutException($"no {what} within {Wait.TotalSeconds} s; delivered: {string.Join("; ", Events)}");
            }

            await Task.Delay(5);
        }
    }

    /// <summary>
    /// Waits until the reader of the client's connection has ended, so that nothing more can be queued, then
    /// delivers what is queued and returns what that was: to show that nothing more comes.
    /// </summary>
    public async Task<List<SfsEvent>> DrainAsync()
    {
        var from = Events.Count;
        await client.ReaderEnded.WaitAsync(Wait);
        client.ProcessEvents();
        return Events.Skip(from).ToList();
    }

    /// <summary>Waits, without delivering, until the reader has queued at least <paramref name="count"/> events.</summary>
    public async Task WaitForQueuedAsync(int count)
    {
        var clock = Stopwatch.StartNew();
        while (client.PendingEventCount < count)
        {
            if (clock.Elapsed > Wait)
            {
                throw new TimeoutException($"fewer than {count} events queued within {Wait.TotalSeconds} s");
            }

            await Task.Delay(5);
        }
    }
}
