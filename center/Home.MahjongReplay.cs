using Center.Mahjong;
using Center.Replay;
using Platform.Engine.Scenes;
using Platform.Sfs.Data;

namespace Center;

// Mahjong replay: the request for one recording and the decoders of its own wire shape. A recording carries every
// list as an SFSArray (lists of ints and of texts too) and player IDs as 32-bit ints. The decoders follow the
// fixed shape of a recording (recording, desk or action, result, line, meld, tiles), so their depth is set by
// that shape and never by the input, whatever the nesting the input holds. A part that does not decode (a key of
// the wrong type, an element that is not an object) is skipped on its own: one action, one player, one result
// line, one meld; a desk that does not decode leaves a fresh desk. The rest of the recording still decodes.
public sealed partial class Home
{
    /// <summary>
    /// Asks for the mahjong recording <paramref name="video"/> (the decimal text of a round's recording key); the
    /// listening object gets the <see cref="Replay.TBMJVideo"/> as "TBMJVideo". Refused with a debug text before the
    /// zone sign-in. Main thread.
    /// </summary>
    public void TBMJVideo(string video) => TBMJVideo(video, listenobject, "TBMJVideo");

    /// <summary>As <see cref="TBMJVideo(string)"/>; <paramref name="backObject"/> gets the answer as <paramref name="function"/>.</summary>
    public void TBMJVideo(string video, SceneObject? backObject, string function) =>
        RequestRecording("TBMJVideo", video, backObject, function);

    /// <summary>Sends "TBMJVideo" numbered <paramref name="fid"/>: envelope, "unionid", "video" (empty for a null one). No guard, no text.</summary>
    public void _TBMJVideo(int fid, string video, SceneObject? backObject, string function) =>
        SendRecordingRequest(fid, "TBMJVideo", video, backObject, function);

    // Answer of "TBMJVideo": the recording under "video", read only on success.
    internal void TBMJVideoResponse(SFSObject p) =>
        RecordingResponse(p, "TBMJVideo", DeTBMJVideo);

    /// <summary>
    /// Decodes a mahjong recording: with <paramref name="success"/> false a record with the reason and nothing
    /// else (the object is not read and may be empty); otherwise the start desk from "desk" (success true, empty
    /// reason) and each element of "actions", in order, decoded by its "function". An action that does not decode
    /// is left out and the others are kept. Pure: it logs nothing and touches no hub value.
    /// </summary>
    public static TBMJVideo DeTBMJVideo(SFSObject so, bool success, string reason)
    {
        var skipped = 0;
        return DeTBMJVideo(so, success, reason, ref skipped);
    }

    /// <summary>As <see cref="DeTBMJVideo(SFSObject, bool, string)"/>, adding to <paramref name="skipped"/> every part left out.</summary>
    internal static TBMJVideo DeTBMJVideo(SFSObject so, bool success, string reason, ref int skipped)
    {
        ArgumentNullException.ThrowIfNull(so);
        var video = new TBMJVideo(success, reason);
        if (success)
        {
            video.desk = ReadRecording(so, video.actions, DeTBMJVideoDesk, static () => new TBMJDesk { success = true },
                static (function, nexttime, action) => new TBMJVideoAction { function = function, nexttime = nexttime, action = action },
                DeTBMJVideoAction, ref skipped);
        }
        return video;
    }

    /// <summary>
    /// Decodes the start desk of a recording: its numbers and rule flags, and its players in the order of
    /// "players" (not placed by seat; no placeholders, no break board). A player that does not decode is left out.
    /// </summary>
    /// <exception cref="SfsTypeMismatchException">A key of the desk itself has the wrong type.</exception>
    public static TBMJDesk DeTBMJVideoDesk(SFSObject so, bool success, string reason)
    {
        var skipped = 0;
        return DeTBMJVideoDesk(so, success, reason, ref skipped);
    }

    private static TBMJDesk DeTBMJVideoDesk(SFSObject so, bool success, string reason, ref int skipped)
    {
        ArgumentNullException.ThrowIfNull(so);
        var desk = new TBMJDesk { success = success, reason = reason ?? string.Empty };
        ReadTBMJDesk(so, desk);
        AddDecoded(so.GetSFSArray("players"), desk.players, 0, static (SFSObject player, int _, ref int _) => DeTBMJVideoPlayer(player), ref skipped);
        return desk;
    }

    /// <summary>
    /// Decodes a player of a recording: "id" is a 32-bit int widened to the 64-bit field, "handcards" an SFSArray
    /// of ints; <c>success</c> and <c>reason</c> keep their initial values, and x, y, the laid-down tiles and melds
    /// and the select board are not read.
    /// </summary>
    /// <exception cref="SfsTypeMismatchException">A key of the player, or one of its tiles, has the wrong type.</exception>
    public static TBMJPlayer DeTBMJVideoPlayer(SFSObject so)
    {
        ArgumentNullException.ThrowIfNull(so);
        var player = NewTBMJPlayer(so, so.GetInt("id"));
        ReadInts(so.GetSFSArray("handcards"), player.handcards);
        return player;
    }

    /// <summary>Decodes a meld of a recording: "seat", "deSeat", "type", and its tiles "cards" as an SFSArray of ints.</summary>
    /// <exception cref="SfsTypeMismatchException">A key of the meld, or one of its tiles, has the wrong type.</exception>
    public static TBMJHua DeTBMJVideoHua(SFSObject so, bool success, string reason)
    {
        ArgumentNullException.ThrowIfNull(so);
        var hua = NewTBMJHua(so, success, reason);
        ReadInts(so.GetSFSArray("cards"), hua.cards);
        return hua;
    }

    /// <summary>
    /// Decodes a result of a recording. Element i of "players" fills slot i of the four lines; a slot the array
    /// does not reach, or whose element does not decode, keeps its fresh line, and elements after the fourth are
    /// ignored, as at the table.
    /// </summary>
    /// <exception cref="SfsTypeMismatchException">A key of the result, or one of its tiles, has the wrong type.</exception>
    public static TBMJResult DeTBMJVideoResult(SFSObject so)
    {
        var skipped = 0;
        return DeTBMJVideoResult(so, ref skipped);
    }

    private static TBMJResult DeTBMJVideoResult(SFSObject so, ref int skipped)
    {
        ArgumentNullException.ThrowIfNull(so);
        var result = NewTBMJResult(so);
        ReadInts(so.GetSFSArray("cards"), result.cards);
        FillDecoded(so.GetSFSArray("players"), result.players, 0, static (SFSObject line, int _, ref int inner) => DeTBMJVideoResultPlayer(line, ref inner), ref skipped);
        return result;
    }

    /// <summary>
    /// Decodes one line of a recorded result: "id" a 32-bit int, the achievements SFSArrays of texts, the tiles an
    /// SFSArray of ints, each meld by <see cref="DeTBMJVideoHua"/> with success true and an empty reason (a meld
    /// that does not decode is left out).
    /// </summary>
    /// <exception cref="SfsTypeMismatchException">A key of the line, an achievement or a tile has the wrong type.</exception>
    public static TBMJResultPlayer DeTBMJVideoResultPlayer(SFSObject so)
    {
        var skipped = 0;
        return DeTBMJVideoResultPlayer(so, ref skipped);
    }

    private static TBMJResultPlayer DeTBMJVideoResultPlayer(SFSObject so, ref int skipped)
    {
        ArgumentNullException.ThrowIfNull(so);
        var line = NewTBMJResultLine(so, so.GetInt("id"));
        ReadTexts(so.GetSFSArray("aAchieves"), line.aAchieves);
        ReadTexts(so.GetSFSArray("cAchieves"), line.cAchieves);
        ReadInts(so.GetSFSArray("cards"), line.cards);
        AddDecoded(so.GetSFSArray("huas"), line.huas, 0, static (SFSObject hua, int _, ref int _) => DeTBMJVideoHua(hua, true, string.Empty), ref skipped);
        return line;
    }

    // What the table event named by "function" carried, from the object "action"; null for an event not replayed.
    private static object? DeTBMJVideoAction(string function, SFSObject element, ref int skipped)
    {
        switch (function)
        {
            case "GetTBMJResult":
                return DeTBMJVideoResult(element.GetSFSObject("action"), ref skipped);
            case "GetTBMJPlayerCard":
            {
                var action = element.GetSFSObject("action");
                return new List<int>(3) { action.GetInt("seat"), action.GetInt("card"), action.GetInt("left") };
            }
            case "GetTBMJPlayerOutCard":
            {
                var action = element.GetSFSObject("action");
                return new List<int>(3) { action.GetInt("seat"), action.GetInt("card"), action.GetBool("system") ? 1 : 0 };
            }
            case "GetTBMJPlayerSelectBoard":
                return DeTBMJSelectBoard(element.GetSFSObject("action"), true, "得到选择板", true);
            case "GetTBMJPlayerBaoTing":
            case "GetTBMJNoHu":
                return element.GetSFSObject("action").GetInt("seat");
            case "GetTBMJPlayerPeng":
                return DeTBMJVideoHua(element.GetSFSObject("action").GetSFSObject("hua"), true, "收到碰牌");
            case "GetTBMJPlayerGang":
                return DeTBMJVideoHua(element.GetSFSObject("action").GetSFSObject("hua"), true, "收到杠牌");
            default:
                return null;
        }
    }
}
