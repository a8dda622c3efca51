using Center.Agent;
using Platform.Engine.Scenes;
using Platform.Sfs.Data;

namespace Center;

// Sales records: SearchRecords fetches one page of one kind over a period.
public sealed partial class Home
{
    /// <summary>
    /// Fetches a page of the signed-in agent's records: "account" = <see cref="ADMINACCOUNT"/>, "start" and "end"
    /// (date-time numbers as longs; a start of 0 means no lower bound and goes out as 0), "type" (kind 1 to 5),
    /// "page" (from 1), all as given. The answer is an <see cref="AdminRecords"/>, received as "SearchRecords" by
    /// the listening object. No value of the hub changes. Needs the zone sign-in. Main thread.
    /// </summary>
    public void SearchRecords(long start, long end, int type, int page) => SearchRecords(start, end, type, page, listenobject, "SearchRecords");

    /// <summary>As <see cref="SearchRecords(long, long, int, int)"/>; <paramref name="backObject"/> receives the answer as <paramref name="function"/>.</summary>
    public void SearchRecords(long start, long end, int type, int page, SceneObject? backObject, string function) =>
        Request(RequestGuard.Agent, "SearchRecords", fid => _SearchRecords(fid, start, end, type, page, backObject, function));

    /// <summary>Registers <paramref name="backObject"/> under <paramref name="fid"/> and sends "SearchRecords"; no guard, no text.</summary>
    public void _SearchRecords(int fid, long start, long end, int type, int page, SceneObject? backObject, string function) =>
        SendCorrelated(fid, "SearchRecords", backObject, function, p =>
        {
            p.PutUtfString("account", adminAccount);
            p.PutLong("start", start);
            p.PutLong("end", end);
            p.PutInt("type", type);
            p.PutInt("page", page);
        });

    internal void SearchRecordsResponse(SFSObject p) => DeliverAnswer(p, DeAdminRecords(p));

    /// <summary>
    /// Decodes a page of records: the nine figures whatever "success" says, then "accounts", "times", "ids" and
    /// "nums", each by its own length; an absent array reads as empty. Lists of different lengths are kept as they
    /// came.
    /// </summary>
    /// <exception cref="SfsTypeMismatchException">A key holds another type than the answer's own.</exception>
    public static AdminRecords DeAdminRecords(SFSObject p)
    {
        ArgumentNullException.ThrowIfNull(p);
        var page = new AdminRecords
        {
            success = p.GetBool("success"),
            reason = p.GetUtfString("reason"),
            start = p.GetLong("start"),
            end = p.GetLong("end"),
            type = p.GetInt("type"),
            page = p.GetInt("page"),
            tpage = p.GetInt("tpage"),
            total = p.GetInt("total"),
            tline = p.GetInt("tline"),
        };
        page.accounts.AddRange(p.GetUtfStringArray("accounts"));
        page.times.AddRange(p.GetLongArray("times"));
        page.ids.AddRange(p.GetLongArray("ids"));
        page.nums.AddRange(p.GetIntArray("nums"));
        return page;
    }
}
