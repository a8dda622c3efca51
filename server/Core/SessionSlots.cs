namespace Server.Core;

/// <summary>
/// Who holds the server's connection slots: at most a set number in all and per peer address, and the guests
/// among them (connections no zone has vouched for yet) in the order they became guests. When every slot is
/// taken, a newcomer takes the slot of a guest: among the oldest guests, the one whose address holds the
/// most connections. Thread-safe.
/// </summary>
internal sealed class SessionSlots(int max, int perAddress)
{
    // How many of the oldest guests are weighed for eviction.
    private const int EvictionScan = 64;

    private readonly Dictionary<string, int> byAddress = new(StringComparer.Ordinal);
    private readonly LinkedList<Session> guests = new();
    private readonly Lock gate = new();
    private int open;

    /// <summary>Slots in all.</summary>
    public int Max => max;

    /// <summary>Slots taken now.</summary>
    public int Open
    {
        get
        {
            lock (gate)
            {
                return open;
            }
        }
    }

    /// <summary>Why a connection from an address gets no slot; null when it gets one.</summary>
    public string? TryReserve(string address, out Session? evicted)
    {
        evicted = null;
        lock (gate)
        {
            var mine = byAddress.GetValueOrDefault(address);
            if (mine >= perAddress)
            {
                return $"{perAddress} connections from {address} open already";
            }

            if (open >= max)
            {
                evicted = PickGuest();
                if (evicted is null)
                {
                    return $"{max} sessions open already";
                }

                // Its slot is handed over now; its own release, when its read loop ends, finds nothing to give.
                Unlink(evicted);
                Decrement(evicted.Address);
                evicted.SlotHandedOver = true;
            }

            byAddress[address] = byAddress.GetValueOrDefault(address) + 1;
            open++;
            return null;
        }
    }

    /// <summary>Gives back the slot of a session that never started (its upgrade failed).</summary>
    public void Release(string address)
    {
        lock (gate)
        {
            Decrement(address);
        }
    }

    /// <summary>Gives back the slot of an ended session, unless it was handed over to a newcomer already.</summary>
    public void Release(Session session)
    {
        lock (gate)
        {
            if (session.SlotHandedOver)
            {
                return;
            }

            Unlink(session);
            Decrement(session.Address);
        }
    }

    /// <summary>Puts the session at the young end of the guests (a new connection, or one that lost its vouching).</summary>
    public void AddGuest(Session session)
    {
        lock (gate)
        {
            if (session.SlotHandedOver)
            {
                return;
            }

            Unlink(session);
            session.GuestNode = guests.AddLast(session);
        }
    }

    /// <summary>A zone vouched for the session: it is no guest any more.</summary>
    public void RemoveGuest(Session session)
    {
        lock (gate)
        {
            Unlink(session);
        }
    }

    private Session? PickGuest()
    {
        Session? pick = null;
        var most = -1;
        var node = guests.First;
        for (var i = 0; i < EvictionScan && node is not null; i++, node = node.Next)
        {
            var count = byAddress.GetValueOrDefault(node.Value.Address);
            if (count > most)
            {
                (pick, most) = (node.Value, count);
            }
        }

        return pick;
    }

    private void Unlink(Session session)
    {
        if (session.GuestNode is { } node)
        {
            guests.Remove(node);
            session.GuestNode = null;
        }
    }

    private void Decrement(string address)
    {
        open--;
        if (byAddress.TryGetValue(address, out var count))
        {
            if (count <= 1)
            {
                byAddress.Remove(address);
            }
            else
            {
                byAddress[address] = count - 1;
            }
        }
    }
}
