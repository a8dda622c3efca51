using Server.Config;

namespace Server.Agents.Security;

/// <summary>
/// Slows down password guessing, and decides before any hash is computed. Three limits hold together:
/// <list type="bullet">
/// <item>per account and address: the first failures are free, then each further one locks that account out
/// from that address for a time that doubles up to a limit, so that guesses elsewhere cannot lock the owner out;</item>
/// <item>per address: a few guesses a minute, at whatever accounts;</item>
/// <item>per account: a few guesses a minute from all the addresses it has never signed in from, together.</item>
/// </list>
/// A right password gives its tokens back. Nothing waits: a refused guess is answered at once. Thread-safe;
/// the state lives in memory, bounded: a full table forgets the least recently used entries, never a live lock.
/// </summary>
public sealed class SignInThrottle
{
    private const int DefaultMaxTracked = 100_000;

    private readonly LruTable<Lockout> lockouts;
    private readonly TokenBuckets perAddress;
    private readonly TokenBuckets perAccount;
    private readonly Lock gate = new();
    private readonly int freeFailures;
    private readonly TimeSpan firstLock;
    private readonly TimeSpan maxLock;
    private readonly TimeProvider clock;
    private readonly Func<string, string, bool> isKnownAddress;

    /// <param name="isKnownAddress">True when the account has signed in from the address before.</param>
    /// <param name="maxTracked">Entries of each table: lock-outs, addresses, accounts.</param>
    public SignInThrottle(AgentSettings settings, TimeProvider clock, Func<string, string, bool> isKnownAddress, int maxTracked = DefaultMaxTracked)
    {
        ArgumentNullException.ThrowIfNull(settings);
        freeFailures = settings.FreeSignInFailures;
        firstLock = TimeSpan.FromSeconds(settings.SignInLockSeconds);
        maxLock = TimeSpan.FromSeconds(settings.SignInLockMaxSeconds);
        this.clock = clock;
        this.isKnownAddress = isKnownAddress;
        lockouts = new LruTable<Lockout>(maxTracked, l => !IsLive(l), IsLive);
        perAddress = new TokenBuckets(settings.SignInGuessesPerAddress, TimeSpan.FromMinutes(1), maxTracked, clock);
        perAccount = new TokenBuckets(settings.SignInGuessesPerAccount, TimeSpan.FromMinutes(1), maxTracked, clock);
    }

    /// <summary>
    /// Admits a guess at <paramref name="account"/> from <paramref name="address"/> for checking, spending its
    /// tokens; false, and nothing spent, when a lock-out or a rate limit refuses it. A checked guess is handed
    /// back with <see cref="Fail"/> or <see cref="Succeed"/>; one that could not be checked (the server was
    /// busy) keeps its tokens spent.
    /// </summary>
    public bool TryAdmit(string account, string address, out Guess guess)
    {
        guess = new Guess(account, address, ByStranger: false);
        lock (gate)
        {
            if (lockouts.TryGet(Key(account, address), out var lockout) && IsLive(lockout))
            {
                return false;
            }
        }

        if (!perAddress.TryTake(address))
        {
            return false;
        }

        if (!isKnownAddress(account, address))
        {
            if (!perAccount.TryTake(account))
            {
                perAddress.Refund(address);
                return false;
            }

            guess = guess with { ByStranger = true };
        }

        return true;
    }

    /// <summary>Counts a wrong password, and starts or extends the lock-out once the free failures are spent.</summary>
    /// <returns>
    /// False when the account was already locked out from that address as the failure came (checks that ran
    /// side by side with the ones that locked it): its answer must then be the lock-out's, not a word about the
    /// password.
    /// </returns>
    public bool Fail(Guess guess)
    {
        var now = clock.GetUtcNow();
        var key = Key(guess.Account, guess.Address);
        lock (gate)
        {
            var known = lockouts.TryGet(key, out var lockout);
            var wasLocked = known && IsLive(lockout);
            lockout ??= new Lockout();
            lockout.Failures++;
            if (lockout.Failures >= freeFailures)
            {
                var doublings = Math.Min(lockout.Failures - freeFailures, 20);
                lockout.Until = now + TimeSpan.FromTicks(Math.Min(maxLock.Ticks, firstLock.Ticks << doublings));
            }

            if (!known)
            {
                // A table full of live lock-outs keeps them all; this failure still spent its tokens.
                lockouts.TryAdd(key, lockout);
            }

            return !wasLocked;
        }
    }

    /// <summary>
    /// A right password: gives the guess's tokens back and forgets the failures from that address, unless the
    /// account was locked out from it while the password was checked; false then, and the sign-in must be
    /// refused like any other during the lock-out.
    /// </summary>
    public bool Succeed(Guess guess)
    {
        Refund(guess);
        var key = Key(guess.Account, guess.Address);
        lock (gate)
        {
            if (lockouts.TryGet(key, out var lockout) && IsLive(lockout))
            {
                return false;
            }

            lockouts.Remove(key);
            return true;
        }
    }

    private void Refund(Guess guess)
    {
        perAddress.Refund(guess.Address);
        if (guess.ByStranger)
        {
            perAccount.Refund(guess.Account);
        }
    }

    /// <summary>Forgets the account's failures from every address (after a password reset).</summary>
    public void Reset(string account)
    {
        lock (gate)
        {
            lockouts.RemoveWhereKeyStartsWith(account + "\n");
        }
    }

    private static string Key(string account, string address) => account + "\n" + address;

    private bool IsLive(Lockout lockout) => lockout.Until > clock.GetUtcNow();

    /// <summary>A guess admitted for checking; <see cref="ByStranger"/>: it spent a token of the account's own limit.</summary>
    public readonly record struct Guess(string Account, string Address, bool ByStranger);

    private sealed class Lockout
    {
        public int Failures { get; set; }

        public DateTimeOffset Until { get; set; }
    }
}
