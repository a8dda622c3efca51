namespace Server.Agents.Security;

/// <summary>
/// A table of at most <c>capacity</c> entries by text key that forgets by use: when full, the first entry
/// that <c>forgetFirst</c> names among the least recently used goes, else the least recently used one that is
/// not <c>pinned</c>; when every candidate is pinned, nothing new is added. Not thread-safe: callers lock.
/// </summary>
internal sealed class LruTable<T>(int capacity, Func<T, bool> forgetFirst, Func<T, bool>? pinned = null)
{
    // How far from the least recently used end the eviction looks; bounds the cost of an add.
    private const int Scan = 32;

    private readonly Dictionary<string, LinkedListNode<(string Key, T Value)>> entries = new(StringComparer.Ordinal);
    private readonly LinkedList<(string Key, T Value)> byUse = new();

    public int Count => entries.Count;

    /// <summary>The entry of the key, now the most recently used; false when there is none.</summary>
    public bool TryGet(string key, out T value)
    {
        if (!entries.TryGetValue(key, out var node))
        {
            value = default!;
            return false;
        }

        byUse.Remove(node);
        byUse.AddLast(node);
        value = node.Value.Value;
        return true;
    }

    /// <summary>Adds a new key as the most recently used; false when the table is full of pinned entries.</summary>
    public bool TryAdd(string key, T value)
    {
        if (entries.Count >= capacity && !Evict())
        {
            return false;
        }

        entries.Add(key, byUse.AddLast((key, value)));
        return true;
    }

    /// <summary>Replaces the value of a key that is in the table.</summary>
    public void Set(string key, T value) => entries[key].Value = (key, value);

    public bool Remove(string key)
    {
        if (!entries.Remove(key, out var node))
        {
            return false;
        }

        byUse.Remove(node);
        return true;
    }

    /// <summary>Removes every entry whose key starts with <paramref name="prefix"/>; walks the whole table.</summary>
    public void RemoveWhereKeyStartsWith(string prefix)
    {
        for (var node = byUse.First; node is not null;)
        {
            var next = node.Next;
            if (node.Value.Key.StartsWith(prefix, StringComparison.Ordinal))
            {
                entries.Remove(node.Value.Key);
                byUse.Remove(node);
            }

            node = next;
        }
    }

    private bool Evict()
    {
        LinkedListNode<(string Key, T Value)>? fallback = null;
        var node = byUse.First;
        for (var i = 0; i < Scan && node is not null; i++, node = node.Next)
        {
            var value = node.Value.Value;
            if (forgetFirst(value))
            {
                fallback = node;
                break;
            }

            if (fallback is null && pinned?.Invoke(value) != true)
            {
                fallback = node;
            }
        }

        if (fallback is null)
        {
            return false;
        }

        entries.Remove(fallback.Value.Key);
        byUse.Remove(fallback);
        return true;
    }
}
