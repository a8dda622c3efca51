using Center.Agent;
using Platform.Engine.Scenes;
using Platform.Sfs.Data;

namespace Center;

// Lookups and operating figures: SearchUser, SearchAdmin, GetRunData. None changes a value of the hub.
public sealed partial class Home
{
    /// <summary>
    /// Looks up a player by ID: "account" = <see cref="ADMINACCOUNT"/>, "id" as a long. The answer is a
    /// <see cref="User"/> with one <see cref="BuyRecord"/> per sale. The listening object receives it as
    /// "SearchUser". Needs the zone sign-in. Main thread.
    /// </summary>
    public void SearchUser(long id) => SearchUser(id, listenobject, "SearchUser");

    /// <summary>As <see cref="SearchUser(long)"/>; <paramref name="backObject"/> receives the answer as <paramref name="function"/>.</summary>
    public void SearchUser(long id, SceneObject? backObject, string function) =>
        Request(RequestGuard.Agent, "SearchUser", fid => _SearchUser(fid, id, backObject, function));

    /// <summary>Registers <paramref name="backObject"/> under <paramref name="fid"/> and sends "SearchUser"; no guard, no text.</summary>
    public void _SearchUser(int fid, long id, SceneObject? backObject, string function) =>
        SendCorrelated(fid, "SearchUser", backObject, function, p =>
        {
            p.PutUtfString("account", adminAccount);
            p.PutLong("id", id);
        });

    /// <summary>
    /// Looks up a sub-agent by account: "account" = <see cref="ADMINACCOUNT"/>, "admin" = <paramref name="account"/>.
    /// The answer is an <see cref="Admin"/>, received as "SearchAdmin" by the listening object.
    /// </summary>
    public void SearchAdmin(string account) => SearchAdmin(account, listenobject, "SearchAdmin");

    /// <inheritdoc cref="SearchUser(long, SceneObject?, string)"/>
    public void SearchAdmin(string account, SceneObject? backObject, string function) =>
        Request(RequestGuard.Agent, "SearchAdmin", fid => _SearchAdmin(fid, account, backObject, function));

    /// <summary>Registers <paramref name="backObject"/> under <paramref name="fid"/> and sends "SearchAdmin"; no guard, no text.</summary>
    public void _SearchAdmin(int fid, string account, SceneObject? backObject, string function) =>
        SendCorrelated(fid, "SearchAdmin", backObject, function, p =>
        {
            p.PutUtfString("account", adminAccount);
            p.PutUtfString("admin", account ?? string.Empty);
        });

    /// <summary>
    /// Fetches the operator's operating figures: "account" = <see cref="ADMINACCOUNT"/>. The answer is a
    /// <see cref="SuccessReasonInts"/> with exactly four numbers, players online, rooms open, registrations and
    /// daily active players, also when it failed (a missing figure reads as 0).
    /// </summary>
    public void GetRunData() => GetRunData(listenobject, "GetRunData");

    /// <inheritdoc cref="SearchUser(long, SceneObject?, string)"/>
    public void GetRunData(SceneObject? backObject, string function) =>
        Request(RequestGuard.Agent, "GetRunData", fid => _GetRunData(fid, backObject, function));

    /// <summary>Registers <paramref name="backObject"/> under <paramref name="fid"/> and sends "GetRunData"; no guard, no text.</summary>
    public void _GetRunData(int fid, SceneObject? backObject, string function) =>
        SendCorrelated(fid, "GetRunData", backObject, function, p => p.PutUtfString("account", adminAccount));

    internal void SearchUserResponse(SFSObject p) => DeliverAnswer(p, DeUser(p));

    internal void SearchAdminResponse(SFSObject p) => DeliverAnswer(p, DeAdmin(p));

    internal void GetRunDataResponse(SFSObject p)
    {
        var record = new SuccessReasonInts { success = p.GetBool("success"), reason = p.GetUtfString("reason") };
        record.ints.Capacity = 4;
        record.ints.Add(p.GetInt("online"));
        record.ints.Add(p.GetInt("desk"));
        record.ints.Add(p.GetInt("register"));
        record.ints.Add(p.GetInt("dayactive"));
        DeliverAnswer(p, record);
    }

    /// <summary>
    /// Decodes a player lookup. Only a successful answer fills more than "success" and "reason". The purchases
    /// follow "cards": one <see cref="BuyRecord"/> per element, in order; an entry whose "times" or "admins"
    /// element is missing (a shorter or absent array) keeps that field's initial value, and elements of "times" or
    /// "admins" beyond the length of "cards" are not read. An absent "cards" reads as no purchases.
    /// </summary>
    /// <exception cref="SfsTypeMismatchException">A key holds another type than the answer's own.</exception>
    public static User DeUser(SFSObject p)
    {
        ArgumentNullException.ThrowIfNull(p);
        var user = new User { success = p.GetBool("success"), reason = p.GetUtfString("reason") };
        if (!user.success)
        {
            return user;
        }

        user.id = p.GetLong("id");
        user.head = p.GetUtfString("head");
        user.nickname = p.GetUtfString("nickname");
        user.card = p.GetInt("card");
        var cards = p.GetIntArray("cards");
        var times = p.GetLongArray("times");
        var admins = p.GetUtfStringArray("admins");
        user.records.Capacity = cards.Length;
        for (var i = 0; i < cards.Length; i++)
        {
            var sale = new BuyRecord { card = cards[i] };
            if (i < times.Length)
            {
                sale.time = ChangeToDataTime(times[i]);
            }

            if (i < admins.Length)
            {
                sale.admin = admins[i];
            }

            user.records.Add(sale);
        }
        return user;
    }

    /// <summary>Decodes a sub-agent lookup. Only a successful answer fills more than "success" and "reason"; a missing key reads as 0 or empty.</summary>
    /// <exception cref="SfsTypeMismatchException">A key holds another type than the answer's own.</exception>
    public static Admin DeAdmin(SFSObject p)
    {
        ArgumentNullException.ThrowIfNull(p);
        var admin = new Admin { success = p.GetBool("success"), reason = p.GetUtfString("reason") };
        if (!admin.success)
        {
            return admin;
        }

        admin.account = p.GetUtfString("account");
        admin.father = p.GetUtfString("father");
        admin.card = p.GetInt("card");
        admin.sell = p.GetInt("sell");
        admin.back = p.GetInt("back");
        admin.backed = p.GetInt("backed");
        return admin;
    }
}
