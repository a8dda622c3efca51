using Center.Agent;
using Platform.Engine.Scenes;
using Platform.Sfs.Data;

namespace Center;

// Room-card transfers: SendCardToAdmin, SendCardToUser, MinisSellCards, and the pushed LeftCardsChange. Counts
// and prices go out as given (negative counts take cards back); the server alone judges them, and the balance the
// hub shows is always the server's figure, never one the client computed.
public sealed partial class Home
{
    private static readonly (string, SFSDataType)[] TransferKeys =
        [("leftCards", SFSDataType.INT), ("sellCards", SFSDataType.INT)];

    /// <summary>
    /// Gives room cards to a sub-agent, or takes them back with a negative <paramref name="card"/>: "account" =
    /// <see cref="ADMINACCOUNT"/>, "admin", "card", "price" (what the sub-agent pays; 0 for a take-back). The answer
    /// is a <see cref="SuccessReason"/>; on success <see cref="ADMINLEFTCARDS"/> and <see cref="ADMINSELLCARDS"/>
    /// hold the server's new figures when it arrives. Needs the zone sign-in. Main thread.
    /// </summary>
    public void SendCardToAdmin(string account, int card, int price) => SendCardToAdmin(account, card, price, listenobject, "SendCardToAdmin");

    /// <summary>As <see cref="SendCardToAdmin(string, int, int)"/>; <paramref name="backObject"/> receives the answer as <paramref name="function"/>.</summary>
    public void SendCardToAdmin(string account, int card, int price, SceneObject? backObject, string function) =>
        Request(RequestGuard.Agent, "SendCardToAdmin", fid => _SendCardToAdmin(fid, account, card, price, backObject, function));

    /// <summary>Registers <paramref name="backObject"/> under <paramref name="fid"/> and sends "SendCardToAdmin"; no guard, no text.</summary>
    public void _SendCardToAdmin(int fid, string account, int card, int price, SceneObject? backObject, string function) =>
        SendCorrelated(fid, "SendCardToAdmin", backObject, function, p =>
        {
            p.PutUtfString("account", adminAccount);
            p.PutUtfString("admin", account ?? string.Empty);
            p.PutInt("card", card);
            p.PutInt("price", price);
        });

    /// <summary>
    /// Gives room cards to a player, or takes them back with a negative <paramref name="card"/>: "account" =
    /// <see cref="ADMINACCOUNT"/>, "id" (long), "card". Answer and written values as for
    /// <see cref="SendCardToAdmin(string, int, int)"/>.
    /// </summary>
    public void SendCardToUser(long id, int card) => SendCardToUser(id, card, listenobject, "SendCardToUser");

    /// <inheritdoc cref="SendCardToAdmin(string, int, int, SceneObject?, string)"/>
    public void SendCardToUser(long id, int card, SceneObject? backObject, string function) =>
        Request(RequestGuard.Agent, "SendCardToUser", fid => _SendCardToUser(fid, id, card, backObject, function));

    /// <summary>Registers <paramref name="backObject"/> under <paramref name="fid"/> and sends "SendCardToUser"; no guard, no text.</summary>
    public void _SendCardToUser(int fid, long id, int card, SceneObject? backObject, string function) =>
        SendCorrelated(fid, "SendCardToUser", backObject, function, p =>
        {
            p.PutUtfString("account", adminAccount);
            p.PutLong("id", id);
            p.PutInt("card", card);
        });

    /// <summary>
    /// Deducts from a sub-agent's sold-card figure: "account" = <see cref="ADMINACCOUNT"/>, "admin", "card". Goes
    /// out as "MinisSellCards" and is answered as "MinusSellCards": a <see cref="SuccessReasonInts"/> holding exactly
    /// one number, the answer's "card" (0 when missing), also when it failed. No value of the hub changes.
    /// </summary>
    public void MinisSellCards(string account, int card) => MinisSellCards(account, card, listenobject, "MinisSellCards");

    /// <inheritdoc cref="SendCardToAdmin(string, int, int, SceneObject?, string)"/>
    public void MinisSellCards(string account, int card, SceneObject? backObject, string function) =>
        Request(RequestGuard.Agent, "MinisSellCards", fid => _MinisSellCards(fid, account, card, backObject, function));

    /// <summary>Registers <paramref name="backObject"/> under <paramref name="fid"/> and sends "MinisSellCards"; no guard, no text.</summary>
    public void _MinisSellCards(int fid, string account, int card, SceneObject? backObject, string function) =>
        SendCorrelated(fid, "MinisSellCards", backObject, function, p =>
        {
            p.PutUtfString("account", adminAccount);
            p.PutUtfString("admin", account ?? string.Empty);
            p.PutInt("card", card);
        });

    internal void SendCardToAdminResponse(SFSObject p) => TransferResponse(p);

    internal void SendCardToUserResponse(SFSObject p) => TransferResponse(p);

    internal void MinusSellCardsResponse(SFSObject p)
    {
        var record = new SuccessReasonInts { success = p.GetBool("success"), reason = p.GetUtfString("reason") };
        record.ints.Add(p.GetInt("card"));
        DeliverAnswer(p, record);
    }

    // The balance the agent holds changed on the server (another agent moved his cards): the hub keeps the new
    // balance, with or without a listening object, and the listener gets the change as an int.
    internal void LeftCardsChangeResponse(SFSObject p)
    {
        var change = p.GetInt("card");
        p.Take("leftCards", ref adminLeftCards);
        DeliverPushed("LeftCardsChange", change);
    }

    // Both figures or neither: a successful answer is checked whole before it writes.
    private void TransferResponse(SFSObject p)
    {
        var record = ReadSuccessReason(p);
        if (record.success)
        {
            AnswerKeys.Check(p, TransferKeys);
            p.Take("leftCards", ref adminLeftCards);
            p.Take("sellCards", ref adminSellCards);
        }
        DeliverAnswer(p, record);
    }
}
