using Center.CardGame;
using Center.Replay;
using Platform.Engine.Scenes;
using Platform.Sfs.Data;

namespace Center;

// Card-game replay: the request for one recording and the decoders of its desk and players; cards, played groups
// and results are read as at the table. Depth and fault rules as for the mahjong replay: the depth is that of a
// recording's fixed shape, and a part that does not decode is skipped on its own.
public sealed partial class Home
{
    /// <summary>
    /// Asks for the card-game recording <paramref name="video"/> (the decimal text of a round's recording key);
    /// the listening object gets the <see cref="Replay.TBQFVideo"/> as "TBQFVideo". Refused with a debug text
    /// before the zone sign-in. Main thread.
    /// </summary>
    public void TBQFVideo(string video) => TBQFVideo(video, listenobject, "TBQFVideo");

    /// <summary>As <see cref="TBQFVideo(string)"/>; <paramref name="backObject"/> gets the answer as <paramref name="function"/>.</summary>
    public void TBQFVideo(string video, SceneObject? backObject, string function) =>
        RequestRecording("TBQFVideo", video, backObject, function);

    /// <summary>Sends "TBQFVideo" numbered <paramref name="fid"/>: envelope, "unionid", "video" (empty for a null one). No guard, no text.</summary>
    public void _TBQFVideo(int fid, string video, SceneObject? backObject, string function) =>
        SendRecordingRequest(fid, "TBQFVideo", video, backObject, function);

    // Answer of "TBQFVideo": the recording under "video", read only on success.
    internal void TBQFVideoResponse(SFSObject p) =>
        RecordingResponse(p, "TBQFVideo", DeTBQFVideo);

    /// <summary>
    /// Decodes a card-game recording: with <paramref name="success"/> false a record with the reason and nothing
    /// else (the object is not read); otherwise the start desk from "desk" (success true, empty reason) and each
    /// element of "actions", in order, decoded by its "function". An action that does not decode is left out and
    /// the others are kept. Pure: it logs nothing and touches no hub value.
    /// </summary>
    public static TBQFVideo DeTBQFVideo(SFSObject so, bool success, string reason)
    {
        var skipped = 0;
        return DeTBQFVideo(so, success, reason, ref skipped);
    }

    /// <summary>As <see cref="DeTBQFVideo(SFSObject, bool, string)"/>, adding to <paramref name="skipped"/> every part left out.</summary>
    internal static TBQFVideo DeTBQFVideo(SFSObject so, bool success, string reason, ref int skipped)
    {
        ArgumentNullException.ThrowIfNull(so);
        var video = new TBQFVideo(success, reason);
        if (success)
        {
            video.desk = ReadRecording(so, video.actions, DeTBQFVideoDesk, static () => FreshReplayDesk(true, string.Empty),
                static (function, nexttime, action) => new TBQFVideoAction { function = function, nexttime = nexttime, action = action },
                static (string function, SFSObject element, ref int _) => DeTBQFVideoAction(function, element), ref skipped);
        }
        return video;
    }

    /// <summary>
    /// Decodes the start desk of a recording. It always has exactly three places, each first an empty player;
    /// each element of "players" then replaces the place of its own <c>seat</c>. A player whose seat is outside 0
    /// to 2 has no place and is left out, as is one that does not decode; a later player of the same seat replaces
    /// an earlier one. <c>qieseat</c> and <c>qienum</c> are -1; no cut, break board or "emptys" is read.
    /// </summary>
    /// <exception cref="SfsTypeMismatchException">A key of the desk itself has the wrong type.</exception>
    public static TBQFDesk DeTBQFVideoDesk(SFSObject so, bool success, string reason)
    {
        var skipped = 0;
        return DeTBQFVideoDesk(so, success, reason, ref skipped);
    }

    private static TBQFDesk DeTBQFVideoDesk(SFSObject so, bool success, string reason, ref int skipped)
    {
        ArgumentNullException.ThrowIfNull(so);
        var desk = FreshReplayDesk(success, reason);
        ReadTBQFDesk(so, desk, cut: false);
        // The fresh desk has exactly its three places, so a seat outside them is left out.
        PlaceDecoded(so.GetSFSArray("players"), desk.players, desk, static (SFSObject player, TBQFDesk at, ref int _) => DeTBQFVideoPlayer(player, at.success, at.reason),
            static player => player.seat, ref skipped);
        return desk;
    }

    /// <summary>
    /// Decodes a player of a recording: "id" is a 32-bit int widened to the 64-bit field; the hand from
    /// "handcards" and the last played group from "downcards" as at the table (a card that does not decode is
    /// left out, a group that does not decode leaves the empty group); x and y are not read.
    /// </summary>
    /// <exception cref="SfsTypeMismatchException">A key of the player itself has the wrong type.</exception>
    public static TBQFPlayer DeTBQFVideoPlayer(SFSObject so, bool success, string reason)
    {
        ArgumentNullException.ThrowIfNull(so);
        return NewTBQFPlayer(so, success, reason, so.GetInt("id"));
    }

    // A replay desk before decoding: its three places empty, no cut.
    private static TBQFDesk FreshReplayDesk(bool success, string reason)
    {
        var desk = new TBQFDesk { success = success, reason = reason ?? string.Empty, qieseat = -1, qienum = -1 };
        AddFresh(desk.players, TBQFSeats, static () => new TBQFPlayer());
        return desk;
    }

    // What the table event named by "function" carried, from the object "action"; null for an event not replayed.
    private static object? DeTBQFVideoAction(string function, SFSObject element)
    {
        switch (function)
        {
            case "GetTBQFResult":
                return DeTBQFResult(element.GetSFSObject("action"));
            case "GetBombScore":
            {
                var scores = new List<int>();
                ReadInts(element.GetSFSObject("action").GetSFSArray("scores"), scores);
                return scores;
            }
            case "GetOutScore":
            {
                var action = element.GetSFSObject("action");
                return new List<int>(4) { action.GetInt("seat"), action.GetInt("down5s"), action.GetInt("down10s"), action.GetInt("down13s") };
            }
            case "GetTBQFYou":
            {
                var action = element.GetSFSObject("action");
                return new List<int>(2) { action.GetInt("rank"), action.GetInt("seat") };
            }
            case "GetOutTBQFCards":
                return DeTBQFCards(element.GetSFSObject("action"));
            default:
                return null;
        }
    }
}
