/*
 * Reports an agent's cashback and the share he earns on the sales of agents he invited, pays
 * cashback to a sub-agent, and publishes the agents' notice. Both lookups settle whose figures may
 * be read through SelfOrSubAgent, then ask the store to compute them from the current settings.
 * Both writes pass through the store, whose refusal becomes the answer, and they log only after it
 * reports success.
 */
using Microsoft.Extensions.Logging;
using Platform.Sfs.Data;
using Server.Logging;
using Server.Agents.Database;

namespace Server.Agents;

public sealed partial class AgentZone
{
    private SFSObject SearchBack(AgentCall call)
    {
        var (agent, refusal) = SelfOrSubAgent(call, call.Params.GetUtfString("admin"));
        if (agent is null)
        {
            return call.Refuse(refusal!);
        }

        var standing = Store.Cashback(agent.Id, settings.CashbackCards, settings.CashbackAmount)!;
        var answer = call.Ok();
        // The array is positional, so the order of its five numbers is part of the protocol.
        // Claimable and Received pass through Clamp: a value of 3,000,000,000 goes out as
        // 2147483647 instead of wrapping to a negative number.
        answer.PutIntArray("ints", [standing.Sold, standing.CardsToNext, standing.RuleAmount, Clamp(standing.Claimable), Clamp(standing.Received)]);
        return answer;
    }

    private async ValueTask<SFSObject> SendBackAsync(AgentCall call)
    {
        var sub = call.Params.GetUtfString("admin");
        var amount = call.Params.GetInt("price");
        // The payer is the agent bound to the connection; only the sub-agent's account and the
        // amount come from the request.
        var done = await Store.PayCashbackAsync(call.Bound.AgentId, sub, amount, settings.CashbackCards, settings.CashbackAmount, Now()).ConfigureAwait(false);
        if (!done.Ok)
        {
            return call.Refuse(done.Refusal!);
        }

        log.Write(LogLevel.Information, $"SendBack: {LogText.Peer(call.Bound.Account)} paid {amount} cashback to {LogText.Peer(sub)}");
        return call.Ok();
    }

    private SFSObject SearchShare(AgentCall call)
    {
        var (agent, refusal) = SelfOrSubAgent(call, call.Params.GetUtfString("admin"));
        if (agent is null)
        {
            return call.Refuse(refusal!);
        }

        var share = Store.Share(agent.Id, settings.RateFor)!;
        var answer = call.Ok();
        answer.PutInt("sell", Clamp(share.InviteesSold));
        answer.PutInt("share", Clamp(share.Share));
        answer.PutInt("rate", share.Rate);
        // Both arrays are built from the same list in the same order, so index i in each describes
        // one invitee.
        answer.PutUtfStringArray("accounts", share.Invitees.Select(i => i.Account).ToArray());
        answer.PutUtfStringArray("times", share.Invitees.Select(i => DateNumber.Text(i.Joined)).ToArray());
        return answer;
    }

    private async ValueTask<SFSObject> SendNoticeAsync(AgentCall call)
    {
        var content = call.Params.GetUtfString("content");
        // The pattern also fails on null, so an agent whose row is gone gets this same refusal.
        if (Self(call) is not { Type: AgentType.Top })
        {
            return call.Refuse(Reasons.OnlyTopLevel);
        }

        if (content.Length > settings.MaxNoticeLength)
        {
            return call.Refuse(Reasons.NoticeTooLong);
        }

        var done = await Store.SetNoticeAsync(content).ConfigureAwait(false);
        if (!done.Ok)
        {
            return call.Refuse(done.Refusal!);
        }

        log.Write(LogLevel.Information, $"SendNotice: {LogText.Peer(call.Bound.Account)} published a notice of {content.Length} characters");
        return call.Ok(done.Value!);
    }

    /// <summary>The bound agent himself or one of his direct sub-agents, or the refusal reason.</summary>
    private (AgentRow? Agent, string? Refusal) SelfOrSubAgent(AgentCall call, string account)
    {
        // The comparison is exact, so another casing of his own account goes on to SubAgent, which
        // accepts only a row whose parent is the bound agent.
        if (string.Equals(account, call.Bound.Account, StringComparison.Ordinal))
        {
            var self = Self(call);
            return self is null ? (null, Reasons.NoSuchAgent) : (self, null);
        }

        return SubAgent(call, account);
    }
}
