using System.Security.Cryptography;
using Server.Agents;
using Server.Avatars;
using Server.Config;
using Server.Agents.Database;
using Server.Agents.Security;

namespace Server.Admin;

/// <summary>
/// Fills an empty database with demo data: a type 1, two type 2 and a type 3 agent, twelve players with
/// Chinese nicknames (one with an emoji) and pictures on the avatar server (one without), and thirty days
/// of history in every record kind: issues, transfers and take-backs between agents, sales and a take-back to
/// players, cashback payments, sign-ins and open desks. The agents' password is
/// <see cref="AgentSettings.SeedPassword"/>, or a random one when that is not set; the report carries it so
/// that the caller prints it once.
/// </summary>
public static class DemoSeed
{
    public const string TopAgent = "boss01";
    public const string SecondAgent = "agent02";
    public const string OtherSecondAgent = "agent04";
    public const string ThirdAgent = "agent03";

    public static readonly string[] Nicknames =
    [
        "张三", "李四", "王五", "赵六", "钱七", "孙八", "周九", "吴十", "郑大哥", "🐼熊猫", "陈小姐", "刘老板",
    ];

    /// <summary>Seeds the store; refused (nothing written) when it already holds agents.</summary>
    public static async Task<DemoSeedReport> RunAsync(AgentStore store, AgentSettings settings, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(settings);
        if (store.Agents().Count > 0)
        {
            throw new InvalidOperationException("DemoSeed.RunAsync: the database holds agents already; the seed fills an empty one only.");
        }

        var now = (clock ?? TimeProvider.System).GetLocalNow().DateTime;
        long At(double daysAgo) => DateNumber.From(now.AddDays(-daysAgo));
        var generated = settings.SeedPassword is null;
        var password = settings.SeedPassword ?? RandomNumberGenerator.GetString("abcdefghjkmnpqrstuvwxyz23456789", 10);
        var digest = PasswordDigest.Of(password);

        async Task Agent(string account, int type, string? parent, string? inviter, double daysAgo)
        {
            var (salt, hash) = PasswordHasher.Hash(digest, settings.PasswordIterations);
            Expect(await store.AddAgentAsync(account, type, parent, inviter, salt, hash, settings.PasswordIterations, At(daysAgo)).ConfigureAwait(false));
        }

        await Agent(TopAgent, 1, null, null, 31).ConfigureAwait(false);
        await Agent(SecondAgent, 2, TopAgent, null, 30).ConfigureAwait(false);
        await Agent(OtherSecondAgent, 2, TopAgent, SecondAgent, 26).ConfigureAwait(false);
        await Agent(ThirdAgent, 3, SecondAgent, TopAgent, 25).ConfigureAwait(false);

        var players = new List<long>();
        for (var i = 0; i < Nicknames.Length; i++)
        {
            var id = AgentStore.FirstPlayerId + i;
            var head = i == 7 ? null : AvatarServer.PathOf(id);
            var added = await store.AddPlayerAsync(id, Nicknames[i], head, $"demo-union-{id}", i % 2 + 1, At(29 - i)).ConfigureAwait(false);
            players.Add(Expect(added).Id);
        }

        var top = store.FindAgent(TopAgent)!;
        var second = store.FindAgent(SecondAgent)!;
        Expect(await store.IssueAsync(TopAgent, 50_000, At(30)).ConfigureAwait(false));
        Expect(await store.TransferToAgentAsync(top.Id, SecondAgent, 5_000, 1_500, At(29)).ConfigureAwait(false));
        Expect(await store.TransferToAgentAsync(top.Id, OtherSecondAgent, 2_000, 600, At(26)).ConfigureAwait(false));
        Expect(await store.TransferToAgentAsync(second.Id, ThirdAgent, 1_200, 400, At(24)).ConfigureAwait(false));
        Expect(await store.TransferToAgentAsync(top.Id, SecondAgent, -300, 0, At(20)).ConfigureAwait(false));
        Expect(await store.TransferToAgentAsync(second.Id, ThirdAgent, -100, 0, At(18)).ConfigureAwait(false));
        Expect(await store.IssueAsync(SecondAgent, -50, At(17)).ConfigureAwait(false));

        // Sales on many days, so that periods and pages have something to cut.
        var sellers = new[] { top.Id, second.Id, store.FindAgent(ThirdAgent)!.Id };
        for (var day = 0; day < 28; day++)
        {
            var seller = sellers[day % 3];
            var player = players[day % players.Count];
            Expect(await store.TransferToPlayerAsync(seller, player, 20 + (day * 7 % 60), At(28 - day + 0.3)).ConfigureAwait(false));
        }

        Expect(await store.TransferToPlayerAsync(second.Id, players[1], -10, At(5)).ConfigureAwait(false));
        Expect(await store.PayCashbackAsync(top.Id, SecondAgent, 50, settings.CashbackCards, settings.CashbackAmount, At(15)).ConfigureAwait(false));
        Expect(await store.PayCashbackAsync(top.Id, SecondAgent, 30, settings.CashbackCards, settings.CashbackAmount, At(3)).ConfigureAwait(false));
        Expect(await store.PayCashbackAsync(second.Id, ThirdAgent, 10, settings.CashbackCards, settings.CashbackAmount, At(2)).ConfigureAwait(false));

        for (var i = 0; i < players.Count; i++)
        {
            Expect(await store.MarkActiveAsync(players[i], At(i % 3 == 0 ? 0 : 2 + i)).ConfigureAwait(false));
        }

        for (var i = 0; i < 4; i++)
        {
            var desk = Expect(await store.OpenDeskAsync(i % 2 + 1, At(0.1)).ConfigureAwait(false));
            if (i == 3)
            {
                Expect(await store.CloseDeskAsync(desk, At(0.05)).ConfigureAwait(false));
            }
        }

        Expect(await store.SetNoticeAsync("欢迎各位代理！本周活动：单次充卡满1000张赠送100张。").ConfigureAwait(false));
        return new DemoSeedReport([TopAgent, SecondAgent, OtherSecondAgent, ThirdAgent], password, generated, players);
    }

    private static T Expect<T>(StoreResult<T> result) =>
        result.Ok ? result.Value! : throw new InvalidOperationException($"DemoSeed.RunAsync: a step was refused: {result.Refusal}");
}
