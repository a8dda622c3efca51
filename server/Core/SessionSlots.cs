namespace Server.Core;

/// <summary>
/// Who holds the server's connection slots: at most a set number in all and per peer address, the guests
/// among them (connections no zone has vouched for yet) in the order they became guests, and the players (a
/// zone vouched for them lightly: a bounded number per player and per address). When every slot is taken, a
/// newcomer takes the slot of a guest, or when there is none of a player: among the oldest of them, the one
/// whose address holds the most connections. Agents are never evicted. Thread-safe.
/// </summary>
internal sealed class SessionSlots(int max, int perAddress, int perPlayer = int.MaxValue, int playersPerAddress = int.MaxValue)
{
    // How many of the oldest guests are weighed for eviction.
    private const int EvictionScan = 64;

    private readonly Dictionary<string, int> byAddress = new(StringComparer.Ordinal);
    private readonly LinkedList<Session> guests = new();
    private readonly LinkedList<Session> players = new();
    private readonly Dictionary<string, int> byPlayer = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> playersByAddress = new(StringComparer.Ordinal);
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
                evicted = PickGuest(guests) ?? PickGuest(players);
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

    /// <summary>A zone vouched for the session: it is no guest any more, and no player either.</summary>
    public void RemoveGuest(Session session)
    {
        lock (gate)
        {
            Unlink(session);
        }
    }

    /// <summary>
    /// A zone vouched for the session as <paramref name="player"/>: it leaves the guests for the players,
    /// unless that player or its address holds its share of such slots already (false: it stays a guest).
    /// </summary>
    public bool TryHoldAsPlayer(Session session, string player)
    {
        lock (gate)
        {
            if (session.SlotHandedOver)
            {
                return false;
            }

            if (session.Player == player)
            {
                return true;
            }

            var previous = session.Player;
            ForgetPlayer(session);
            if (byPlayer.GetValueOrDefault(player) >= perPlayer || playersByAddress.GetValueOrDefault(session.Address) >= playersPerAddress)
            {
                if (previous is not null)
                {
                    // It held a slot as another player: a guest again, at the young end.
                    Unlink(session);
                    session.GuestNode = guests.AddLast(session);
                }

                return false;
            }

            Unlink(session);
            session.Player = player;
            byPlayer[player] = byPlayer.GetValueOrDefault(player) + 1;
            playersByAddress[session.Address] = playersByAddress.GetValueOrDefault(session.Address) + 1;
            session.GuestNode = players.AddLast(session);
            return true;
        }
    }

    private Session? PickGuest(LinkedList<Session> list)
    {
        Session? pick = null;
        var most = -1;
        var node = list.First;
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

    /// <summary>Takes the session out of the guests or the players, whichever it is in.</summary>
    private void Unlink(Session session)
    {
        if (session.GuestNode is { } node)
        {
            node.List?.Remove(node);
            session.GuestNode = null;
        }

        ForgetPlayer(session);
    }

    private void ForgetPlayer(Session session)
    {
        if (session.Player is not { } player)
        {
            return;
        }

        session.Player = null;
        Down(byPlayer, player);
        Down(playersByAddress, session.Address);
    }

    private static void Down(Dictionary<string, int> counts, string key)
    {
        if (counts.TryGetValue(key, out var count))
        {
            if (count <= 1)
            {
                counts.Remove(key);
            }
            else
            {
                counts[key] = count - 1;
            }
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
