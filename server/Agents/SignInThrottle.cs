namespace Server.Agents;

/// <summary>
/// Slows down password guessing per account: the first failures are free, then each further failure locks
/// the account out for a time that doubles up to a limit. Nothing waits: a sign-in during a lock-out is
/// refused at once. Thread-safe; state lives in memory and ends with the server.
/// </summary>
public sealed class SignInThrottle(int freeFailures, TimeSpan firstLock, TimeSpan maxLock, TimeProvider clock)
{
    private const int MaxTracked = 100_000;
    private readonly Dictionary<string, (int Failures, DateTimeOffset Until)> accounts = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    /// <summary>True while the account is locked out.</summary>
    public bool IsLocked(string account)
    {
        lock (gate)
        {
            return accounts.TryGetValue(account, out var entry) && entry.Until > clock.GetUtcNow();
        }
    }

    /// <summary>Counts a failed sign-in and starts or extends the lock-out once the free failures are spent.</summary>
    /// <returns>
    /// False when the account was already locked out as the failure came (checks that ran side by side with the
    /// ones that locked it): its answer must then be the lock-out's, not a word about the password.
    /// </returns>
    public bool Fail(string account)
    {
        var now = clock.GetUtcNow();
        lock (gate)
        {
            if (accounts.Count >= MaxTracked)
            {
                Prune(now);
            }

            var wasLocked = accounts.TryGetValue(account, out var entry) && entry.Until > now;
            var failures = entry.Failures + 1;
            var until = entry.Until;
            if (failures >= freeFailures)
            {
                var doublings = Math.Min(failures - freeFailures, 20);
                var wait = TimeSpan.FromTicks(Math.Min(maxLock.Ticks, firstLock.Ticks << doublings));
                until = now + wait;
            }

            accounts[account] = (failures, until);
            return !wasLocked;
        }
    }

    /// <summary>
    /// Forgets the account's failures after a right password, unless it was locked out while the password was
    /// checked; false then, and the sign-in must be refused like any other during the lock-out.
    /// </summary>
    public bool TryReset(string account)
    {
        lock (gate)
        {
            if (accounts.TryGetValue(account, out var entry) && entry.Until > clock.GetUtcNow())
            {
                return false;
            }

            accounts.Remove(account);
            return true;
        }
    }

    /// <summary>Forgets the account's failures (after a successful sign-in or a password reset).</summary>
    public void Reset(string account)
    {
        lock (gate)
        {
            accounts.Remove(account);
        }
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var key in accounts.Where(p => p.Value.Until + maxLock < now).Select(p => p.Key).ToList())
        {
            accounts.Remove(key);
        }

        if (accounts.Count >= MaxTracked)
        {
            accounts.Clear();
        }
    }
}
