/*
 * Serves one page of the bound agent's own records of a chosen kind and period. Missing bounds are
 * filled in before the period is validated, so the store receives a complete, ordered range. A
 * second method supplies the same answer keys with empty values.
 */
using Platform.Sfs.Data;
using Server.Agents.Database;

namespace Server.Agents;

public sealed partial class AgentZone
{
    private SFSObject SearchRecords(AgentCall call)
    {
        var start = call.Params.GetLong("start");
        var end = call.Params.GetLong("end");
        var kind = call.Params.GetInt("type");
        var page = call.Params.GetInt("page");
        if (!RecordKind.IsKnown(kind))
        {
            return call.Refuse(Reasons.BadRecordKind);
        }

        var self = Self(call);
        if (self is null)
        {
            return call.Refuse(Reasons.NoSuchAgent);
        }

        // The answer names the period searched in full: an open end is now, an open start the agent's first day.
        if (end == 0)
        {
            end = Now();
        }

        // The end must be settled before this step, because the default start is capped by it. If
        // the requested end lies before the agent's first day, start becomes equal to end, and the
        // period is not refused as reversed.
        if (start == 0)
        {
            start = Math.Min(DateNumber.StartOfDay(self.Created), end);
        }

        // Both numbers must parse as date-times, which a plain comparison would not ensure. Equal
        // bounds are allowed.
        if (!DateNumber.TryParse(start, out _) || !DateNumber.TryParse(end, out _) || start > end)
        {
            return call.Refuse(Reasons.BadPeriod);
        }

        var records = Store.ReadRecords(self.Id, kind, start, end, page, settings.PageSize);
        var answer = call.Ok();
        // Bounds, kind and page are echoed from the store's result rather than from the request,
        // so they describe what was actually read.
        answer.PutLong("start", records.Start);
        answer.PutLong("end", records.End);
        answer.PutInt("type", records.Kind);
        answer.PutInt("page", records.Page);
        answer.PutInt("tpage", records.Pages);
        answer.PutInt("total", records.Total);
        answer.PutInt("tline", records.Lines);
        answer.PutUtfStringArray("accounts", records.Accounts);
        answer.PutLongArray("times", records.Times);
        answer.PutLongArray("ids", records.Ids);
        answer.PutIntArray("nums", records.Nums);
        return answer;
    }

    private static void RecordsFailureKeys(SFSObject answer)
    {
        // Writes the same eleven keys, with the same types, as a successful SearchRecords answer.
        // A key added there needs its empty counterpart here.
        answer.PutLong("start", 0);
        answer.PutLong("end", 0);
        answer.PutInt("type", 0);
        answer.PutInt("page", 0);
        answer.PutInt("tpage", 0);
        answer.PutInt("total", 0);
        answer.PutInt("tline", 0);
        answer.PutUtfStringArray("accounts", []);
        answer.PutLongArray("times", []);
        answer.PutLongArray("ids", []);
        answer.PutIntArray("nums", []);
    }
}
