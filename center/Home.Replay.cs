using System.Globalization;
using Platform.Engine.Scenes;
using Platform.Sfs.Data;

namespace Center;

// What the two replay commands share: they ask alike ("unionid" and the recording's key under "video") and their
// answers are read alike (the recording decoded only on success, the parts left out counted in one debug line).
// Only the recordings' own shapes differ.
public sealed partial class Home
{
    // A recording decoder that adds every part it leaves out to skipped.
    private delegate T RecordingDecoder<T>(SFSObject so, bool success, string reason, ref int skipped);

    // What the table event named by function carried, read from a recorded action; null for an event not replayed.
    private delegate object? RecordedActionDecoder(string function, SFSObject element, ref int skipped);

    private void RequestRecording(string command, string? video, SceneObject? backObject, string function) =>
        Request(RequestGuard.Player, command, fid => SendRecordingRequest(fid, command, video, backObject, function));

    private void SendRecordingRequest(int fid, string command, string? video, SceneObject? backObject, string function) =>
        SendCorrelated(fid, command, backObject, function, p =>
        {
            p.PutUtfString("unionid", unionid);
            p.PutUtfString("video", video ?? string.Empty);
        });

    // The answer of a replay command: the recording under "video", read only on success.
    private void RecordingResponse<T>(SFSObject p, string command, RecordingDecoder<T> decode)
    {
        var success = p.GetBool("success");
        var reason = p.GetUtfString("reason");
        var recording = p.GetSFSObject("video");
        var skipped = 0;
        var record = decode(recording, success, reason, ref skipped);
        ReportSkipped(command, skipped);
        DeliverAnswer(p, record);
    }

    // What both recordings hold: the start desk under "desk" (success true, empty reason; a fresh one when it does
    // not decode) and each element of "actions", in order, with its "function", "nexttime" and what that event
    // carried. A part that does not decode is left out and counted in skipped.
    private static TDesk ReadRecording<TDesk, TAction>(SFSObject so, List<TAction> actions, RecordingDecoder<TDesk> readDesk, Func<TDesk> freshDesk,
        Func<string, float, object?, TAction> makeAction, RecordedActionDecoder readAction, ref int skipped)
    {
        TDesk desk;
        try
        {
            desk = readDesk(so.GetSFSObject("desk"), true, string.Empty, ref skipped);
        }
        catch (SfsTypeMismatchException)
        {
            desk = freshDesk();
            skipped++;
        }

        SFSArray recorded;
        try
        {
            recorded = so.GetSFSArray("actions");
        }
        catch (SfsTypeMismatchException)
        {
            skipped++;
            return desk;
        }
        AddDecoded(recorded, actions, (makeAction, readAction), static (SFSObject element, (Func<string, float, object?, TAction> Make, RecordedActionDecoder Read) how, ref int inner) =>
        {
            var function = element.GetUtfString("function");
            var nexttime = (float)element.GetDouble("nexttime");
            return how.Make(function, nexttime, how.Read(function, element, ref inner));
        }, ref skipped);
        return desk;
    }

    private void ReportSkipped(string command, int skipped)
    {
        if (skipped > 0)
        {
            OutDebug(command + ": " + skipped.ToString(CultureInfo.InvariantCulture) + " malformed parts of the recording left out", false);
        }
    }
}
