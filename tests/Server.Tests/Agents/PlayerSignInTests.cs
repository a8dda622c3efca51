/*
 * Sends "UserLogin" from one or two loopback addresses and compares the answers with what the
 * host's store holds. The same request both registers an unknown union id and signs a known one
 * in, so the tests vary the id, the address and the profile to tell the two apart. UserLoginAsync
 * builds each request. Where a refusal must leave nothing behind, the store is asked as well as
 * the answer.
 */
using System.Net;
using Platform.Sfs.Data;
using Server.Agents;

namespace Server.Tests.Agents;

/// <summary>
/// "UserLogin" carries no secret: new players come at a bounded rate per address, a player's profile changes
/// only from the address that made him, and only web pictures are stored.
/// </summary>
public class PlayerSignInTests
{
    private static readonly IPAddress Elsewhere = IPAddress.Parse("127.0.0.2");

    [Theory]
    [InlineData(2)]
    [InlineData(0)] // players come only from the admin tool
    public async Task NewPlayersComeAtABoundedRatePerAddress(int perHour)
    {
        await using var host = await AgentTestHost.StartAsync(a => a.PlayerSignUpsPerHour = perHour);
        await using var here = await host.ConnectAsync();
        // The store already holds seeded players, so only the growth from this count is compared.
        var registered = host.Store.Players().Count;

        var answers = new List<SFSObject>();
        // Two tries more than allowed: with 2 an hour, four tries give two players and two
        // refusals; with 0, both tries are refused.
        for (var i = 0; i < perHour + 2; i++)
        {
            // A new union id each time, since a known one would sign in without using up the
            // allowance.
            answers.Add(await UserLoginAsync(here, "wx-new-" + i, "新人", string.Empty));
        }

        Assert.All(answers.Take(perHour), a => Assert.True(a.GetBool("success"), a.GetUtfString("reason")));
        Assert.All(answers.Skip(perHour), a => Assert.Equal(Reasons.NoSignUp, a.GetUtfString("reason")));
        Assert.Equal(registered + perHour, host.Store.Players().Count);

        // Known players still sign in, and another address has its own allowance.
        Assert.True((await UserLoginAsync(here, "demo-union-100001", "张三", string.Empty)).GetBool("success"));
        await using var there = await host.ConnectAsync(from: Elsewhere);
        // With an allowance of 0 the other address is refused too, because its own share is also
        // nothing.
        Assert.Equal(perHour > 0, (await UserLoginAsync(there, "wx-new-elsewhere", "新人", string.Empty)).GetBool("success"));
    }

    [Fact]
    public async Task AProfileChangesOnlyFromTheAddressThatMadeThePlayer()
    {
        await using var host = await AgentTestHost.StartAsync();
        await using var here = await host.ConnectAsync();
        await using var there = await host.ConnectAsync(from: Elsewhere);
        var made = await UserLoginAsync(here, "wx-owner", "本人", "https://thirdwx.qlogo.cn/a/132");
        var id = made.GetLong("id");

        // The picture is a plain http address, which passes the picture check, so it is the
        // sender's address that keeps it out.
        var forged = await UserLoginAsync(there, "wx-owner", "冒充", "http://evil.example/x.png");
        // The sign-in itself succeeds; the new name and picture are passed over and the answer
        // carries the stored ones.
        Assert.True(forged.GetBool("success"));
        Assert.Equal(("本人", "https://thirdwx.qlogo.cn/a/132"), (forged.GetUtfString("nickname"), forged.GetUtfString("headimgurl")));

        var own = await UserLoginAsync(here, "wx-owner", "本人改名", "https://thirdwx.qlogo.cn/b/132");
        Assert.Equal(("本人改名", "https://thirdwx.qlogo.cn/b/132"), (own.GetUtfString("nickname"), own.GetUtfString("headimgurl")));
        Assert.Equal("本人改名", host.Store.FindPlayer(id)!.Nickname);

        // A player the admin tool made keeps his profile whoever signs in as him.
        var seeded = host.Store.FindPlayerByUnionId("demo-union-100001")!;
        // Sent from the address that has just changed another player's profile, so what protects
        // this one is how the player was made.
        await UserLoginAsync(here, "demo-union-100001", "冒充", "http://evil.example/x.png");
        var after = host.Store.FindPlayer(seeded.Id)!;
        Assert.Equal((seeded.Nickname, seeded.Head), (after.Nickname, after.Head));
        // Equal is allowed, since the two times may fall on the same value.
        Assert.True(after.LastActive >= seeded.LastActive);
    }

    /// <summary>
    /// A null refusal means the address is taken. An empty one passes, and so do http and https,
    /// whatever the host, as the loopback row shows; other schemes and addresses without a scheme
    /// are refused.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("http://127.0.0.1/a.png", null)]
    [InlineData("https://thirdwx.qlogo.cn/mmopen/abc/132", null)]
    [InlineData("javascript:alert(1)", Reasons.BadPictureAddress)]
    [InlineData("file:///etc/passwd", Reasons.BadPictureAddress)]
    [InlineData("ftp://example.com/a.png", Reasons.BadPictureAddress)]
    [InlineData("/avatars/100001.png", Reasons.BadPictureAddress)] // the avatar server's own paths are not the client's to set
    [InlineData("a.png", Reasons.BadPictureAddress)]
    public async Task OnlyWebPicturesAreTaken(string head, string? refusal)
    {
        await using var host = await AgentTestHost.StartAsync();
        await using var client = await host.ConnectAsync();
        var answer = await UserLoginAsync(client, "wx-pic", "图", head);
        Assert.Equal(refusal ?? string.Empty, answer.GetUtfString("reason"));
        // A refused picture stops the whole registration: no player is made without it.
        Assert.Equal(refusal is null, host.Store.FindPlayerByUnionId("wx-pic") is not null);
    }

    [Fact]
    public async Task APictureAddressLongerThan512IsRefused()
    {
        await using var host = await AgentTestHost.StartAsync();
        await using var client = await host.ConnectAsync();
        var prefix = "https://example.com/";
        // The prefix has 20 characters, so 492 letters reach the limit of 512 exactly and 493 in
        // the next request pass it by one.
        Assert.True((await UserLoginAsync(client, "wx-512", "图", prefix + new string('a', 512 - prefix.Length))).GetBool("success"));
        Assert.Equal(Reasons.TextTooLong, (await UserLoginAsync(client, "wx-513", "图", prefix + new string('a', 513 - prefix.Length))).GetUtfString("reason"));
    }

    private static Task<SFSObject> UserLoginAsync(AgentClient client, string unionId, string nickname, string head)
    {
        // A player has no agent account to send. Sex, game and version are fixed, so that answers
        // differ only by the arguments of this method.
        var p = client.Request("UserLogin", withAccount: false);
        p.PutUtfString("unionid", unionId);
        p.PutUtfString("nickname", nickname);
        p.PutInt("sex", 1);
        p.PutUtfString("headimgurl", head);
        p.PutInt("game", 1);
        p.PutFloat("version", 1.5f);
        return client.CallAsync("UserLogin", p);
    }
}
