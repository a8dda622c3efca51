using Center.Agent;
using Platform.Engine.Scenes;
using Platform.Sfs.Data;

namespace Center;

// Cashback, commission share and the agents' notice: SearchBack, SendBack, SearchShare, SendNotice.
public sealed partial class Home
{
    /// <summary>
    /// Reads an agent's cashback standing: "account" = <see cref="ADMINACCOUNT"/>, "admin" = the agent asked
    /// about. The answer is a <see cref="SuccessReasonInts"/> holding every element of "ints" in order (sold,
    /// still to sell, next cashback, claimable, received) on success, none when it failed or carries no "ints".
    /// Needs the zone sign-in. Main thread.
    /// </summary>
    public void SearchBack(string account) => SearchBack(account, listenobject, "SearchBack");

    /// <summary>As <see cref="SearchBack(string)"/>; <paramref name="backObject"/> receives the answer as <paramref name="function"/>.</summary>
    public void SearchBack(string account, SceneObject? backObject, string function) =>
        Request(RequestGuard.Agent, "SearchBack", fid => _SearchBack(fid, account, backObject, function));

    /// <summary>Registers <paramref name="backObject"/> under <paramref name="fid"/> and sends "SearchBack"; no guard, no text.</summary>
    public void _SearchBack(int fid, string account, SceneObject? backObject, string function) =>
        SendCorrelated(fid, "SearchBack", backObject, function, p =>
        {
            p.PutUtfString("account", adminAccount);
            p.PutUtfString("admin", account ?? string.Empty);
        });

    /// <summary>
    /// Pays cashback to a sub-agent: "account" = <see cref="ADMINACCOUNT"/>, "admin", "price" (the amount, sent as
    /// given). The answer is a <see cref="SuccessReason"/>; no value of the hub changes.
    /// </summary>
    public void SendBack(string account, int price) => SendBack(account, price, listenobject, "SendBack");

    /// <inheritdoc cref="SearchBack(string, SceneObject?, string)"/>
    public void SendBack(string account, int price, SceneObject? backObject, string function) =>
        Request(RequestGuard.Agent, "SendBack", fid => _SendBack(fid, account, price, backObject, function));

    /// <summary>Registers <paramref name="backObject"/> under <paramref name="fid"/> and sends "SendBack"; no guard, no text.</summary>
    public void _SendBack(int fid, string account, int price, SceneObject? backObject, string function) =>
        SendCorrelated(fid, "SendBack", backObject, function, p =>
        {
            p.PutUtfString("account", adminAccount);
            p.PutUtfString("admin", account ?? string.Empty);
            p.PutInt("price", price);
        });

    /// <summary>
    /// Reads an agent's commission share: "account" = <see cref="ADMINACCOUNT"/>, "admin" = the agent asked about.
    /// The answer is a <see cref="Share"/>, every key read whatever "success" says.
    /// </summary>
    public void SearchShare(string account) => SearchShare(account, listenobject, "SearchShare");

    /// <inheritdoc cref="SearchBack(string, SceneObject?, string)"/>
    public void SearchShare(string account, SceneObject? backObject, string function) =>
        Request(RequestGuard.Agent, "SearchShare", fid => _SearchShare(fid, account, backObject, function));

    /// <summary>Registers <paramref name="backObject"/> under <paramref name="fid"/> and sends "SearchShare"; no guard, no text.</summary>
    public void _SearchShare(int fid, string account, SceneObject? backObject, string function) =>
        SendCorrelated(fid, "SearchShare", backObject, function, p =>
        {
            p.PutUtfString("account", adminAccount);
            p.PutUtfString("admin", account ?? string.Empty);
        });

    /// <summary>
    /// Publishes the agents' notice: "account" = <see cref="ADMINACCOUNT"/>, "content". The answer is a
    /// <see cref="SuccessReason"/>. A successful answer carries the notice as the server stored it in "reason", and
    /// that text (not the one sent) becomes <see cref="ADMINNOTICE"/> before the record is delivered; a failed one,
    /// or one without "reason", leaves the notice as it was.
    /// </summary>
    public void SendNotice(string content) => SendNotice(content, listenobject, "SendNotice");

    /// <inheritdoc cref="SearchBack(string, SceneObject?, string)"/>
    public void SendNotice(string content, SceneObject? backObject, string function) =>
        Request(RequestGuard.Agent, "SendNotice", fid => _SendNotice(fid, content, backObject, function));

    /// <summary>Registers <paramref name="backObject"/> under <paramref name="fid"/> and sends "SendNotice"; no guard, no text.</summary>
    public void _SendNotice(int fid, string content, SceneObject? backObject, string function) =>
        SendCorrelated(fid, "SendNotice", backObject, function, p =>
        {
            p.PutUtfString("account", adminAccount);
            p.PutUtfString("content", content ?? string.Empty);
        });

    internal void SearchBackResponse(SFSObject p)
    {
        var record = new SuccessReasonInts { success = p.GetBool("success"), reason = p.GetUtfString("reason") };
        if (record.success)
        {
            record.ints.AddRange(p.GetIntArray("ints"));
        }

        DeliverAnswer(p, record);
    }

    internal void SendBackResponse(SFSObject p) => DeliverAnswer(p, ReadSuccessReason(p));

    internal void SearchShareResponse(SFSObject p) => DeliverAnswer(p, DeShare(p));

    internal void SendNoticeResponse(SFSObject p)
    {
        var record = ReadSuccessReason(p);
        if (record.success)
        {
            p.Take("reason", ref adminNotice);
        }

        DeliverAnswer(p, record);
    }

    /// <summary>
    /// Decodes a commission share: every key whatever "success" says; "accounts" and "times" each by its own
    /// length (an absent array reads as empty), so the two lists may differ in length.
    /// </summary>
    /// <exception cref="SfsTypeMismatchException">A key holds another type than the answer's own.</exception>
    public static Share DeShare(SFSObject p)
    {
        ArgumentNullException.ThrowIfNull(p);
        var share = new Share
        {
            success = p.GetBool("success"),
            reason = p.GetUtfString("reason"),
            sell = p.GetInt("sell"),
            share = p.GetInt("share"),
            rate = p.GetInt("rate"),
        };
        share.accounts.AddRange(p.GetUtfStringArray("accounts"));
        share.times.AddRange(p.GetUtfStringArray("times"));
        return share;
    }
}
