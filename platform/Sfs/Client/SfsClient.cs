namespace Platform.Sfs.Client;

/// <summary>
/// A SmartFoxServer 2X client over TCP: connect and handshake, zone sign-in and logout, extension requests,
/// answers and pushes, disconnection by either side.
/// </summary>
/// <remarks>
/// <para>Threading. One owner thread calls <see cref="Connect"/>, <see cref="ProcessEvents()"/>,
/// <see cref="Disconnect"/> and <see cref="Dispose"/>; the send methods may be called from any thread and
/// write the socket directly, so a server that stops reading can block one for up to
/// <see cref="SfsClientOptions.SendTimeout"/>, after which the connection is lost. The
/// socket is read with blocking calls by a thread of each connection's own, which only queues events: an
/// answer is in the queue as soon as the kernel wakes that thread. Handlers run only inside
/// <see cref="ProcessEvents()"/>, on the thread that calls it, one event after the other in queue order.</para>
/// <para>Events. A connection attempt ends with exactly one <see cref="SfsEventType.Connection"/> event,
/// unless <see cref="Disconnect"/> cancels it first. An open connection ends with exactly one
/// <see cref="SfsEventType.ConnectionLost"/> event and nothing of that connection is delivered after it.
/// After <see cref="Dispose"/> nothing is delivered at all.</para>
/// <para>Errors. Bad bytes from the server (framing, decoding, an envelope or key of the wrong type) are a
/// protocol error: an error log line "protocol error ...", the socket closed, and a loss with reason
/// "unknown" (or a failed connection before the handshake answer). No exception escapes the reader.</para>
/// </remarks>
public sealed partial class SfsClient : IDisposable
{
    /// <summary>Compression threshold used until the handshake answer tells the server's.</summary>
    public const int DefaultCompressionThreshold = 1024;

    /// <summary>Largest outgoing payload allowed until the handshake answer tells the server's.</summary>
    public const int DefaultMaxMessageSize = 10000;

    private readonly SfsClientOptions options;
    private readonly ISfsLog log;

    // Guards the queue, the connection state changes and the disposed flag.
    private readonly object gate = new();
    private List<Queued> queue = new();
    private List<Queued> spare = new();

    // A batch taken from the queue and not yet delivered to its end (a budgeted ProcessEvents), and where the
    // next delivery goes on from; older than everything in the queue.
    private List<Queued>? draining;
    private int drainAt;

    // The queue's length as last set under the gate: lets a poll with nothing queued return without the lock,
    // so that a caller polling in a loop does not contend with the reader that queues the answer.
    private volatile int queued;
    private static readonly int KindCount = Enum.GetValues<SfsEventType>().Length;

    private volatile SfsConnection? current;
    private bool disposed;
    private bool processing;

    private readonly object handlersGate = new();
    private readonly Action<SfsEvent>[][] handlers;

    /// <summary>Makes an idle client; nothing happens until <see cref="Connect"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">An option is out of range.</exception>
    public SfsClient(SfsClientOptions? options = null, ISfsLog? log = null)
    {
        this.options = options ?? new SfsClientOptions();
        this.options.Validate();
        this.log = log ?? NullSfsLog.Instance;
        handlers = new Action<SfsEvent>[KindCount][];
        for (var i = 0; i < handlers.Length; i++)
        {
            handlers[i] = [];
        }
    }

    /// <summary>True once the handshake answer has arrived, until the connection is lost or closed.
    /// Turns false as soon as the reader sees a loss, before the loss event is delivered.</summary>
    public bool IsConnected => current?.State == SfsConnection.Phase.Open;

    /// <summary>The session token of the handshake answer; null before it.</summary>
    public string? SessionToken => current?.SessionToken;

    /// <summary>Outgoing payloads longer than this are compressed: the server's "ct", 1024 before the handshake.</summary>
    public int CompressionThreshold => current?.CompressionThreshold ?? DefaultCompressionThreshold;

    /// <summary>Largest outgoing payload (after compression) the server accepts: its "ms", 10000 before the handshake.</summary>
    public int MaxMessageSize => current?.MaxMessageSize ?? DefaultMaxMessageSize;

    /// <summary>
    /// Number of events queued by the reader and not yet handed to <see cref="ProcessEvents()"/>; some of them may be
    /// discarded there (by a <see cref="Disconnect"/> meanwhile). Any thread; for diagnostics and tests.
    /// </summary>
    public int PendingEventCount
    {
        get
        {
            lock (gate)
            {
                return queue.Count + (draining?.Count - drainAt ?? 0);
            }
        }
    }

    /// <summary>
    /// Called on the reader's thread (or the one that disconnects) each time an event is queued for
    /// <see cref="ProcessEvents()"/>: a sleeping frame loop's wake-up. It must be quick and must not call back into the client.
    /// </summary>
    public Action? EventQueued { get; set; }

    // Under the gate.
    private void Queue(Queued item)
    {
        queue.Add(item);
        queued = queue.Count;
        EventQueued?.Invoke();
    }

    /// <summary>Completes when the reader of the latest connection has ended: from then on it queues nothing more.</summary>
    internal Task ReaderEnded => current?.Reader ?? Task.CompletedTask;

    /// <summary>Adds a handler for one kind of event. Adding or removing during delivery takes effect from the next event.</summary>
    public void AddEventListener(SfsEventType type, Action<SfsEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (handlersGate)
        {
            var list = handlers[Index(type)];
            handlers[Index(type)] = [.. list, handler];
        }
    }

    /// <summary>Removes one registration of a handler; a handler that is not registered is ignored.</summary>
    public void RemoveEventListener(SfsEventType type, Action<SfsEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (handlersGate)
        {
            var list = handlers[Index(type)];
            var at = Array.IndexOf(list, handler);
            if (at >= 0)
            {
                handlers[Index(type)] = [.. list.AsSpan(0, at), .. list.AsSpan(at + 1)];
            }
        }
    }

    /// <summary>Removes every handler of every kind.</summary>
    public void RemoveAllEventListeners()
    {
        lock (handlersGate)
        {
            for (var i = 0; i < handlers.Length; i++)
            {
                handlers[i] = [];
            }
        }
    }

    /// <summary>
    /// Starts connecting and returns at once. The outcome arrives as a <see cref="SfsEventType.Connection"/>
    /// event: success only after the handshake answer; failure when the port refuses, the time limit of
    /// <see cref="SfsClientOptions.ConnectTimeout"/> passes, the server refuses the handshake, or the
    /// connection drops before the answer.
    /// </summary>
    /// <exception cref="InvalidOperationException">A connection is already being made or is open.</exception>
    /// <exception cref="ObjectDisposedException">The client was disposed.</exception>
    public void Connect(string host, int port)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentOutOfRangeException.ThrowIfLessThan(port, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        SfsConnection connection;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (current is { State: not SfsConnection.Phase.Closed })
            {
                throw new InvalidOperationException("SfsClient.Connect: a connection is already being made or is open; call Disconnect first.");
            }

            connection = new SfsConnection(host, port, options.Limits);
            current = connection;
        }

        log.Info($"connecting to {host}:{port}");
        connection.Reader = StartReader(this, connection);
    }

    /// <summary>
    /// Delivers every event queued so far, in queue order, on the calling thread. A handler that throws is
    /// logged and the other handlers and events still run. Events that a <see cref="Disconnect"/> or
    /// <see cref="Dispose"/> made inside a handler discards are not delivered. Does nothing when called from
    /// inside a handler.
    /// </summary>
    public void ProcessEvents() => ProcessEvents(int.MaxValue);

    /// <summary>
    /// As <see cref="ProcessEvents()"/>, but goes through at most <paramref name="maxEvents"/> queued events; the
    /// rest wait, in order, for the next call. A frame loop passes its budget here, so that a flood from the
    /// server costs each frame no more than the budget.
    /// </summary>
    /// <returns>How many events were delivered.</returns>
    public int ProcessEvents(int maxEvents)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxEvents);
        // Only the owner's thread sets the batch being drained, so reading it here without the gate is exact.
        if (queued == 0 && draining is null)
        {
            return 0;
        }

        List<Queued> batch;
        int start;
        lock (gate)
        {
            if (disposed || processing)
            {
                return 0;
            }

            if (draining is null)
            {
                if (queue.Count == 0)
                {
                    return 0;
                }

                draining = queue;
                drainAt = 0;
                queue = spare;
                queued = 0;
            }

            processing = true;
            batch = draining;
            start = drainAt;
        }

        var end = (int)Math.Min((long)start + maxEvents, batch.Count);
        var at = start;
        var delivered = 0;
        try
        {
            for (; at < end; at++)
            {
                var item = batch[at];
                if (!TakeLive(item))
                {
                    continue;
                }

                Deliver(item.Event);
                delivered++;
            }
        }
        finally
        {
            lock (gate)
            {
                if (at >= batch.Count || disposed)
                {
                    batch.Clear();
                    spare = batch;
                    draining = null;
                    drainAt = 0;
                }
                else
                {
                    drainAt = at;
                }

                processing = false;
            }
        }

        return delivered;
    }

    /// <summary>
    /// Closes the connection. Events queued and not yet delivered are discarded. When the connection was
    /// open, a later <see cref="ProcessEvents()"/> delivers exactly one <see cref="SfsEventType.ConnectionLost"/>
    /// with reason "manual" (or with the reason of a loss the reader had already queued), and nothing more.
    /// A connection still being made is cancelled without any event. Does nothing when there is no connection.
    /// </summary>
    public void Disconnect()
    {
        SfsConnection? connection;
        lock (gate)
        {
            connection = current;
            if (connection is null)
            {
                return;
            }

            if (connection.State == SfsConnection.Phase.Open)
            {
                connection.LossReason = "manual";
            }

            connection.State = SfsConnection.Phase.Closed;
            connection.Generation++;
            if (connection.LossReason is not null && !connection.LossDelivered)
            {
                // The one loss event of this connection, queued anew after everything it held was discarded.
                Queue(new Queued(connection, connection.Generation, Lost(connection.LossReason)));
            }
        }

        if (!connection.IsDisposed)
        {
            log.Info("disconnecting");
        }

        connection.Dispose();
    }

    /// <summary>Closes the connection and drops every handler and queued event; nothing is ever delivered again.</summary>
    public void Dispose()
    {
        SfsConnection? connection;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            connection = current;
            if (connection is not null)
            {
                connection.State = SfsConnection.Phase.Closed;
                connection.Generation++;
            }

            queue.Clear();
            queued = 0;
            if (!processing && draining is not null)
            {
                draining.Clear();
                spare = draining;
                draining = null;
            }
        }

        RemoveAllEventListeners();
        connection?.Dispose();
    }

    private static int Index(SfsEventType type) =>
        (uint)type < (uint)KindCount
            ? (int)type
            : throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown SfsEventType.");

    private bool TakeLive(in Queued item)
    {
        lock (gate)
        {
            if (disposed || item.Generation != item.Source.Generation)
            {
                return false;
            }

            if (item.Event.Type == SfsEventType.ConnectionLost)
            {
                item.Source.LossDelivered = true;
            }

            return true;
        }
    }

    private void Deliver(SfsEvent e)
    {
        Action<SfsEvent>[] list;
        lock (handlersGate)
        {
            list = handlers[(int)e.Type];
        }

        foreach (var handler in list)
        {
            try
            {
                handler(e);
            }
            catch (Exception ex)
            {
                log.Error($"{e.Type} handler threw {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    private readonly record struct Queued(SfsConnection Source, int Generation, SfsEvent Event);
}
