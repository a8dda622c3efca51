namespace Server.Agents.Security;

/// <summary>
/// Rate limits by key: every key may spend <c>capacity</c> tokens at once and earns them back evenly over
/// <c>refill</c>. At most <c>maxKeys</c> keys are kept: beyond that a key whose bucket is full again goes first
/// (forgetting it loses nothing), else the least recently used one. Thread-safe.
/// </summary>
public sealed class TokenBuckets
{
    private readonly LruTable<Bucket> buckets;
    private readonly Lock gate = new();
    private readonly double capacity;
    private readonly double perTick;
    private readonly TimeProvider clock;

    public TokenBuckets(int capacity, TimeSpan refill, int maxKeys, TimeProvider clock)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(refill, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxKeys);
        this.capacity = capacity;
        perTick = capacity / (double)refill.Ticks;
        this.clock = clock;
        buckets = new LruTable<Bucket>(maxKeys, b => TokensAt(b, clock.GetTimestamp()) >= capacity);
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

    /// <summary>The key's bucket refilled to now, as the most recently used; full when new.</summary>
    private Bucket Touch(string key)
    {
        var now = clock.GetTimestamp();
        if (buckets.TryGet(key, out var bucket))
        {
            bucket.Tokens = TokensAt(bucket, now);
            bucket.At = now;
            return bucket;
        }

        bucket = new Bucket { Tokens = capacity, At = now };
        buckets.TryAdd(key, bucket);
        return bucket;
    }

    private double TokensAt(Bucket bucket, long now) =>
        Math.Min(capacity, bucket.Tokens + (clock.GetElapsedTime(bucket.At, now).Ticks * perTick));

    private sealed class Bucket
    {
        public double Tokens { get; set; }

        public long At { get; set; }
    }
}
