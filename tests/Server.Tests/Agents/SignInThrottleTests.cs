/*
 * Tries wrong and right passwords from different addresses and checks which are judged, which are
 * turned away and how many hashes they cost. Four tests sign in over connections to a running
 * host; the last two use SignInThrottle and HashQueue on their own, where time and threads can be
 * steered. TooManyAttempts marks a try the throttle stopped, while BadCredentials alone does not
 * prove that a hash was computed. Hashed therefore reads the host's counter, and the tests compare
 * its value before and after.
 */
using System.Net;
using Server.Admin;
using Server.Agents;
using Server.Config;
using Server.Tests.Support;
using Server.Agents.Security;

namespace Server.Tests.Agents;

/// <summary>
/// Password guessing is limited per account and address, per address and per account, and refused before any
/// hash is computed; an attacker's guesses do not lock the owner out from his own address.
/// </summary>
public class SignInThrottleTests
{
    private static readonly IPAddress Attacker = IPAddress.Parse("127.0.0.2");

    [Fact]
    public async Task AFloodOfJunkNamesFromOneAddressGetsOnlyItsAllowanceHashed()
    {
        // Ten names with three guesses each make 30 tries: 12 are hashed and 18 refused.
        await using var host = await AgentTestHost.StartAsync(a => a.SignInGuessesPerAddress = 12);
        await using var attacker = await host.ConnectAsync(from: Attacker);
        var before = Hashed(host);
        var reasons = new List<string>();
        for (var name = 0; name < 10; name++)
        {
            for (var attempt = 0; attempt < 3; attempt++)
            {
                reasons.Add((await attacker.AdminLoginAsync("junk" + name.ToString("D5"), "guess" + attempt)).GetUtfString("reason"));
            }
        }

        Assert.Equal(12, reasons.Count(r => r == Reasons.BadCredentials));
        Assert.Equal(18, reasons.Count(r => r == Reasons.TooManyAttempts));
        // None of the junk names belongs to an agent, yet each admitted guess costs a hash, so the
        // allowance has to cover unknown names too.
        Assert.Equal(12, Hashed(host) - before);

        // The owner elsewhere is not held up by it.
        await using var owner = await host.SignInAsync(DemoSeed.SecondAgent);
    }

    [Fact]
    public async Task GuessesFromOneAddressLockOnlyThatAddressOut()
    {
        await using var host = await AgentTestHost.StartAsync(a => a.FreeSignInFailures = 3);
        await using (var first = await host.SignInAsync(DemoSeed.SecondAgent))
        {
            // Signed in from 127.0.0.1 once, so that address is his.
        }

        await using var attacker = await host.ConnectAsync(from: Attacker);
        // Six guesses against three free failures, so the lock is on well before the last one.
        for (var i = 0; i < 6; i++)
        {
            await attacker.AdminLoginAsync(DemoSeed.SecondAgent, "guess" + i);
        }

        // Even the right password is refused, because the lock is looked at before the password is
        // judged.
        Assert.Equal(Reasons.TooManyAttempts, (await attacker.AdminLoginAsync(DemoSeed.SecondAgent, AgentTestHost.Password)).GetUtfString("reason"));
        await using var owner = await host.SignInAsync(DemoSeed.SecondAgent);
    }

    [Fact]
    public async Task GuessesAtOneAccountFromManyAddressesShareOneCeiling()
    {
        await using var host = await AgentTestHost.StartAsync(a => a.SignInGuessesPerAccount = 4);
        // This sign-in makes the default address a known one for the account; the connection need
        // not stay open for that.
        await using (var first = await host.SignInAsync(DemoSeed.SecondAgent))
        {
        }

        // Read after the sign-in above, which costs a hash of its own.
        var before = Hashed(host);
        var reasons = new List<string>();
        for (var i = 2; i < 12; i++)
        {
            // Ten strangers, one guess each, so no single address comes near a limit of its own:
            // four are judged and six refused by the account's ceiling.
            await using var stranger = await host.ConnectAsync(from: IPAddress.Parse("127.0.1." + i));
            reasons.Add((await stranger.AdminLoginAsync(DemoSeed.SecondAgent, "guess" + i)).GetUtfString("reason"));
        }

        Assert.Equal(4, reasons.Count(r => r == Reasons.BadCredentials));
        Assert.Equal(6, reasons.Count(r => r == Reasons.TooManyAttempts));
        Assert.Equal(4, Hashed(host) - before);

        // From an address he signed in from he is not counted with the strangers; from a new one, he is.
        await using var owner = await host.SignInAsync(DemoSeed.SecondAgent);
        await using var travelling = await host.ConnectAsync(from: IPAddress.Parse("127.0.2.1"));
        Assert.Equal(Reasons.TooManyAttempts, (await travelling.AdminLoginAsync(DemoSeed.SecondAgent, AgentTestHost.Password)).GetUtfString("reason"));
    }

    [Fact]
    public async Task NamesOutsideTheAccountRuleNeverReachTheThrottle()
    {
        await using var host = await AgentTestHost.StartAsync(a => a.SignInGuessesPerAddress = 3);
        await using var client = await host.ConnectAsync();
        var before = Hashed(host);
        // Were these names counted, the allowance of 3 would be gone after the third and the
        // answer would change to TooManyAttempts.
        for (var i = 0; i < 20; i++)
        {
            // Even turns send a name of more than 30,000 letters, odd turns one that begins with a
            // digit.
            var name = i % 2 == 0 ? new string('x', 30_000) + i : "9" + i;
            Assert.Equal(Reasons.BadCredentials, (await client.AdminLoginAsync(name, "guess")).GetUtfString("reason"));
        }

        Assert.Equal(0, Hashed(host) - before);
        // A name within the rule still gets its guess, which shows that the twenty before it used
        // up nothing.
        Assert.Equal(Reasons.BadCredentials, (await client.AdminLoginAsync(DemoSeed.SecondAgent, "guess")).GetUtfString("reason"));
    }

    [Fact]
    public void AFullTableForgetsOldFailuresButNeverALiveLock()
    {
        var clock = new ManualClock();
        // The two limits of 1_000 are far beyond the 52 failures below, so only the lock on an
        // account and address together can act.
        var settings = new AgentSettings { FreeSignInFailures = 2, SignInGuessesPerAddress = 1_000, SignInGuessesPerAccount = 1_000 };
        // Room for three entries, so that the fifty names below overflow the table many times.
        var throttle = new SignInThrottle(settings, clock, (_, _) => false, maxTracked: 3);
        void Fail(string account, string address)
        {
            // Each failure needs an admitted guess first; TryAdmit hands out the one that Fail
            // then records.
            Assert.True(throttle.TryAdmit(account, address, out var guess));
            throttle.Fail(guess);
        }

        // Two failures use up the two free ones and lock "locked1" for address "a".
        Fail("locked1", "a");
        Fail("locked1", "a");
        for (var i = 0; i < 50; i++)
        {
            Fail("other" + i, "a");
        }

        Assert.False(throttle.TryAdmit("locked1", "a", out _), "the lock-out outlived fifty newer entries");
        Assert.True(throttle.TryAdmit("locked1", "b", out _), "from another address the account is not locked out");
        // A tenth of a second past the lock time. The refusal above has to be checked first, while
        // the lock still holds.
        clock.Advance(TimeSpan.FromSeconds(settings.SignInLockSeconds + 0.1));
        Assert.True(throttle.TryAdmit("locked1", "a", out _));
    }

    [Fact]
    public async Task HashesRunOnTheirWorkersAndAFullLineIsRefused()
    {
        // Two running and three waiting make room for five jobs, so the sixth is refused.
        var queue = new HashQueue(workers: 2, waiting: 3);
        using var release = new ManualResetEventSlim();
        var running = 0;
        var most = 0;
        int Work()
        {
            var now = Interlocked.Increment(ref running);
            InterlockedMax(ref most, now);
            // Holds the worker until the test lets go; the time limit keeps a failed test from
            // blocking it for good.
            release.Wait(TimeSpan.FromSeconds(10));
            Interlocked.Decrement(ref running);
            return 7;
        }

        var started = new List<Task<(bool Ran, int Value)>>();
        for (var i = 0; i < 2; i++)
        {
            started.Add(queue.TryRunAsync(Work).AsTask());
        }

        // Both workers must have taken their jobs before more are added. Otherwise those two could
        // still stand in the line, and one of the next three would find it full.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref running) == 2, TimeSpan.FromSeconds(10)));

        for (var i = 0; i < 3; i++)
        {
            started.Add(queue.TryRunAsync(Work).AsTask());
        }

        // Nothing has been released yet, so no place can come free before this try.
        Assert.False((await queue.TryRunAsync(Work)).Ran, "the line was full");
        release.Set();
        // The three that waited must have run as well, each with its own result.
        Assert.All(await Task.WhenAll(started), r => Assert.Equal((true, 7), r));
        Assert.Equal(2, most);
    }

    /// <summary>
    /// Raises target to value unless it is already as high. If another thread writes between the
    /// read and the exchange, the exchange fails and the loop reads again: with 1 seen and 2 to
    /// write, finding 2 already there ends it.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        for (var seen = Volatile.Read(ref target); value > seen; seen = Volatile.Read(ref target))
        {
            if (Interlocked.CompareExchange(ref target, value, seen) == seen)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Counts since the host started, earlier sign-ins included, so only the difference between two
    /// readings tells what a test cost.
    /// </summary>
    private static long Hashed(AgentTestHost host) => host.Host.Agents.Hashes.Computed;
}
