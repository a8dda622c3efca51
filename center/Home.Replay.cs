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

    private void ReportSkipped(string command, int skipped)
    {
        if (skipped > 0)
            OutDebug(command + ": " + skipped.ToString(CultureInfo.InvariantCulture) + " malformed parts of the recording left out", false);
    }
}
