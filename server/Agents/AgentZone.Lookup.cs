/*
 * Read-only lookups for agents: a player with his recorded card sales, a direct sub-agent with his
 * cashback totals, and the running figures of the zone. Each handler checks its subject or the
 * caller's rank first, then copies store results into the answer under fixed keys.
 */
using Platform.Sfs.Data;
using Server.Agents.Database;

namespace Server.Agents;

public sealed partial class AgentZone
{
    private SFSObject SearchUser(AgentCall call)
    {
        var player = Store.FindPlayer(call.Params.GetLong("id"));
        if (player is null)
        {
            return call.Refuse(Reasons.NoSuchPlayer);
        }

        var sales = Store.PlayerSales(player.Id, settings.PlayerSalesListed);
        var answer = call.Ok();
        answer.PutLong("id", player.Id);
        answer.PutUtfString("head", HeadAddress(player.Head));
        // The nickname is percent-encoded here, so "a b" goes out as "a%20b" and the receiver has
        // to decode it; the UserLogin answer sends it unencoded.
        answer.PutUtfString("nickname", Uri.EscapeDataString(player.Nickname));
        answer.PutInt("card", player.Cards);
        // The three arrays run in parallel: index i in cards, times and admins belongs to the same
        // sale.
        answer.PutIntArray("cards", sales.Select(s => s.Cards).ToArray());
        answer.PutLongArray("times", sales.Select(s => s.At).ToArray());
        answer.PutUtfStringArray("admins", sales.Select(s => s.Agent).ToArray());
        return answer;
    }

    private SFSObject SearchAdmin(AgentCall call)
    {
        // Unlike SearchBack, this accepts direct sub-agents only, so an agent asking for his own
        // account is normally refused.
        var (sub, refusal) = SubAgent(call, call.Params.GetUtfString("admin"));
        if (sub is null)
        {
            return call.Refuse(refusal!);
        }

        var cashback = Store.Cashback(sub.Id, settings.CashbackCards, settings.CashbackAmount)!;
        var answer = call.Ok();
        answer.PutUtfString("account", sub.Account);
        answer.PutUtfString("father", sub.ParentAccount);
        answer.PutInt("card", sub.Cards);
        answer.PutInt("sell", sub.Sold);
        answer.PutInt("back", Clamp(cashback.Earned));
        answer.PutInt("backed", Clamp(cashback.Received));
        return answer;
    }

    private SFSObject GetRunData(AgentCall call)
    {
        if (Self(call) is not { Type: AgentType.Top })
        {
            return call.Refuse(Reasons.OnlyTopLevel);
        }

        var (registered, desks, active) = Store.RunFigures(DateNumber.StartOfDay(Now()));
        var answer = call.Ok();
        // This figure comes from the live zone; the other three are read from the store, with the
        // start of the server's current day as their boundary.
        answer.PutInt("online", Zone.UserCount);
        answer.PutInt("desk", desks);
        answer.PutInt("register", registered);
        answer.PutInt("dayactive", active);
        return answer;
    }
}
