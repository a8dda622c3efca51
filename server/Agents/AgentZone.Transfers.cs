using Microsoft.Extensions.Logging;
using Platform.Sfs.Data;
using Server.Logging;
using Server.Agents.Database;

namespace Server.Agents;

public sealed partial class AgentZone
{
    private async ValueTask<SFSObject> SendCardToAdminAsync(AgentCall call)
    {
        var sub = call.Params.GetUtfString("admin");
        var cards = call.Params.GetInt("card");
        var price = call.Params.GetInt("price");
        var done = await Store.TransferToAgentAsync(call.Bound.AgentId, sub, cards, price, Now()).ConfigureAwait(false);
        if (!done.Ok)
        {
            return call.Refuse(done.Refusal!);
        }

        var outcome = done.Value!;
        log.Write(LogLevel.Information, $"SendCardToAdmin: {LogText.Peer(call.Bound.Account)} -> {LogText.Peer(sub)} {cards} cards, price {price}, ledger {outcome.LedgerId}");
        if (outcome.OtherAgentId is { } other)
        {
            await PushLeftCardsAsync(other, outcome.OtherCards, outcome.OtherChange).ConfigureAwait(false);
        }

        await PushOwnChangeAsync(call, outcome, -cards).ConfigureAwait(false);
        return TransferAnswer(call, outcome);
    }

    private async ValueTask<SFSObject> SendCardToUserAsync(AgentCall call)
    {
        var id = call.Params.GetLong("id");
        var cards = call.Params.GetInt("card");
        var done = await Store.TransferToPlayerAsync(call.Bound.AgentId, id, cards, Now()).ConfigureAwait(false);
        if (!done.Ok)
        {
            return call.Refuse(done.Refusal!);
        }

        log.Write(LogLevel.Information, $"SendCardToUser: {LogText.Peer(call.Bound.Account)} -> player {id} {cards} cards, ledger {done.Value!.LedgerId}");
        await PushOwnChangeAsync(call, done.Value!, -cards).ConfigureAwait(false);
        return TransferAnswer(call, done.Value!);
    }

    private async ValueTask<SFSObject> MinisSellCardsAsync(AgentCall call)
    {
        var sub = call.Params.GetUtfString("admin");
        var cards = call.Params.GetInt("card");
        var done = await Store.MinusSoldAsync(call.Bound.AgentId, sub, cards).ConfigureAwait(false);
        if (!done.Ok)
        {
            return call.Refuse(done.Refusal!);
        }

        log.Write(LogLevel.Information, $"MinisSellCards: {LogText.Peer(call.Bound.Account)} lowered the sold figure of {LogText.Peer(sub)} by {cards}");
        var answer = call.Ok();
        // The value is the store's result, not the requested deduction, which appears only in the
        // log line.
        answer.PutInt("card", done.Value);
        return answer;
    }

    /// <summary>The acting agent's other connections learn his new balance; the asking one reads it in the answer.</summary>
    private Task PushOwnChangeAsync(AgentCall call, TransferOutcome outcome, int change) =>
        PushLeftCardsAsync(call.Bound.AgentId, outcome.LeftCards, change, except: call.Request.Session);

    private static SFSObject TransferAnswer(AgentCall call, TransferOutcome outcome)
    {
        // Both transfers build their success answer here, so a key changed in this method changes
        // for both commands.
        var answer = call.Ok();
        answer.PutInt("leftCards", outcome.LeftCards);
        answer.PutInt("sellCards", outcome.SellCards);
        return answer;
    }
}
