namespace Server.Agents;

/// <summary>
/// Rate limits by key: every key may spend <c>capacity</c> tokens at once and earns them back evenly over
/// <c>refill</c>. At most <c>maxKeys</c> keys are kept: beyond that a key whose bucket is full again goes first
/// (forgetting it loses nothing), else the least recently used one. Thread-safe.
/// </summary>
public sealed class TokenBuckets
{
    // How far from the least recently used end a full bucket is looked for before the oldest is dropped.
    private const int EvictionScan = 32;

    private readonly Dictionary<string, LinkedListNode<Bucket>> buckets = new(StringComparer.Ordinal);
    private readonly LinkedList<Bucket> byUse = new();
    private readonly Lock gate = new();
    private readonly double capacity;
    private readonly double perTick;
    private readonly int maxKeys;
    private readonly TimeProvider clock;

    public TokenBuckets(int capacity, TimeSpan refill, int maxKeys, TimeProvider clock)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(refill, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxKeys);
        this.capacity = capacity;
        perTick = capacity / (double)refill.Ticks;
        this.maxKeys = maxKeys;
        this.clock = clock;
    }

    /// <summary>Keys kept now.</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                return buckets.Count;
            }
        }
    }

    /// <summary>Spends one token of the key; false, and nothing spent, when its bucket is empty.</summary>
    public bool TryTake(string key)
    {
        lock (gate)
        {
            var bucket = Touch(key);
            if (bucket.Tokens < 1)
            {
                return false;
            }

            bucket.Tokens--;
            return true;
        }
    }

    /// <summary>Gives back a token spent on something that turned out not to count (a right password).</summary>
    public void Refund(string key)
    {
        lock (gate)
        {
            var bucket = Touch(key);
            bucket.Tokens = Math.Min(capacity, bucket.Tokens + 1);
        }
    }

    /// <summary>The key's bucket, refilled to now and moved to the recently used end; made full when new.</summary>
    private Bucket Touch(string key)
    {
        var now = clock.GetTimestamp();
        if (buckets.TryGetValue(key, out var node))
        {
            byUse.Remove(node);
            byUse.AddLast(node);
            var bucket = node.Value;
            var elapsed = clock.GetElapsedTime(bucket.At, now).Ticks;
            bucket.Tokens = Math.Min(capacity, bucket.Tokens + (elapsed * perTick));
            bucket.At = now;
            return bucket;
        }

        if (buckets.Count >= maxKeys)
        {
            Evict(now);
        }

        var fresh = new Bucket(key) { Tokens = capacity, At = now };
        buckets[key] = byUse.AddLast(fresh);
        return fresh;
    }

    private void Evict(long now)
    {
        var candidate = byUse.First!;
        var node = candidate;
        for (var i = 0; i < EvictionScan && node is not null; i++, node = node.Next)
        {
            var b = node.Value;
            if (b.Tokens + (clock.GetElapsedTime(b.At, now).Ticks * perTick) >= capacity)
            {
                candidate = node;
                break;
            }
        }

        buckets.Remove(candidate.Value.Key);
        byUse.Remove(candidate);
    }

    private sealed class Bucket(string key)
    {
        public string Key { get; } = key;

        public double Tokens { get; set; }

        public long At { get; set; }
    }
}
