/*
 * Fixes the limits on what a request may hold: the number of entries over all its levels, and the
 * length of a user name. Shapes gives every form of data once at the limit and once just above it,
 * and the test builds params that bring the whole request to exactly that number. Too many entries
 * close the connection, while too long a name gets an error reply. A larger case shows that a
 * packet small in bytes is still refused for its entries.
 */
using Platform.Sfs.Codec;
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;
using Server.Tests.Support;
using Server.Zones;

namespace Server.Tests;

/// <summary>What a client may make the server decode and keep, whether or not it is anyone.</summary>
public class RequestLimitTests
{
    /// <summary>
    /// Inclusive: a request of 50 entries is served and one of 51 is refused.
    /// </summary>
    private const int Limit = 50;

    // The envelope {c, a, p} and the extension request {c, r, p} that TestClient wraps around the params.
    private const int Wrapping = 6;

    public static TheoryData<string, int, bool> Shapes()
    {
        var data = new TheoryData<string, int, bool>();
        foreach (var shape in new[] { "object entries", "array elements", "text array items", "nested objects" })
        {
            data.Add(shape, Limit, true);
            data.Add(shape, Limit + 1, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public async Task EntriesOfAllLevelsCountAgainstTheLimit(string shape, int entries, bool served)
    {
        var (server, log) = await TestServer.StartAsync(s => s.MaxRequestEntries = Limit);
        await using var _s = server;
        await using var client = await TestClient.SignedInAsync(server, Transport.Tcp, "counted");
        // What is left for the params: 50 - 6 = 44 at the limit, 45 just above it. Every branch
        // must add exactly this many.
        var inner = entries - Wrapping;
        var p = new SFSObject();
        switch (shape)
        {
            case "object entries":
                for (var i = 0; i < inner; i++)
                {
                    p.PutNull("k" + i);
                }

                break;
            case "array elements":
                var array = new SFSArray();
                // The array takes an entry of its own, so 43 elements make up the 44.
                for (var i = 0; i < inner - 1; i++)
                {
                    array.AddNull();
                }

                p.PutSFSArray("a", array);
                break;
            case "text array items":
                // Each text counts as an entry although the array is a single value, and the array
                // itself counts once more: 43 + 1.
                p.PutUtfStringArray("s", Enumerable.Repeat("x", inner - 1).ToArray());
                break;
            default:
                var nested = new SFSObject();
                // The objects "o" and "n" count one each, which leaves 42 keys for the innermost
                // level.
                for (var i = 0; i < inner - 2; i++)
                {
                    nested.PutByte("k" + i, 1);
                }

                var outer = new SFSObject();
                outer.PutSFSObject("n", nested);
                p.PutSFSObject("o", outer);
                break;
        }

        await client.SendExtensionAsync("echo", p);
        if (served)
        {
            // Equal bytes show that a request at the limit comes back whole, with nothing cut off.
            Assert.Equal(SfsCodec.ToBytes(p), SfsCodec.ToBytes(await client.ReceiveExtensionAsync("echo")));
        }
        else
        {
            Assert.Empty(await client.ReadUntilClosedAsync());
            await log.WaitForAsync($"request holds more than {Limit} entries");
        }
    }

    [Fact]
    public async Task AMillionTinyKeysInASmallCompressedPacketAreRefusedUndecoded()
    {
        var (server, log) = await TestServer.StartAsync();
        await using var _s = server;
        await using var attacker = await TestClient.SignedInAsync(server, Transport.Tcp, "keys");
        // 15 objects of 65,535 keys make 983,025 entries.
        var packet = Load.AttackPackets.KeyFlood(objects: 15, keysEach: 65_535);
        // Guards the point of the test: the packet has to be small, so that its entries and not
        // its size on the wire get it refused.
        Assert.True(packet.Length < 40_000, $"{packet.Length} bytes");

        await attacker.SendPacketAsync(packet);

        Assert.Empty(await attacker.ReadUntilClosedAsync());
        await log.WaitForAsync($"request holds more than {server.Settings.MaxRequestEntries} entries");
        // A new client on the other transport shows that the server goes on after the refusal.
        await using var other = await TestClient.SignedInAsync(server, Transport.Ws, "other");
        await other.SendExtensionAsync("echo", new SFSObject());
        await other.ReceiveExtensionAsync("echo");
    }

    /// <summary>
    /// 64 characters are still accepted and 65 are not; the last case is far beyond the limit.
    /// </summary>
    [Theory]
    [InlineData(64, true)]
    [InlineData(65, false)]
    [InlineData(30_000, false)]
    public async Task AUserNameLongerThanTheLimitIsRefusedBeforeTheZoneSeesIt(int length, bool accepted)
    {
        var seen = new List<string>();
        var zone = new Zone("names", r =>
        {
            // The zone's callback runs on the server's side, not in the test's own flow, so the
            // list is guarded.
            lock (seen)
            {
                seen.Add(r.UserName);
            }

            return ValueTask.FromResult(SignInResult.Accept(r.UserName));
        });
        var (server, _) = await TestServer.StartAsync(null, zone);
        await using var _s = server;
        await using var client = await TestClient.ConnectReadyAsync(server, Transport.Tcp);

        var reply = await client.LoginAsync("names", new string('n', length));

        Assert.Equal(accepted, !reply.P.ContainsKey("ec"));
        // Zero calls for a refused name: the zone's sign-in code was never asked. The reply has
        // already arrived, so an accepted name has been counted by now.
        Assert.Equal(accepted ? 1 : 0, seen.Count);
        if (!accepted)
        {
            Assert.Equal(LoginErrorCodes.GenericError, reply.P.GetShort("ec"));
            // A refused login must not leave a session behind in the zone.
            Assert.Empty(server.FindZone("names")!.Sessions());
        }
    }
}
