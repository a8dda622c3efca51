using Center.Mahjong;
using Platform.Engine.Scenes;
using Platform.Sfs.Data;

namespace Center;

// The mahjong table: the player's requests and the answers and events the server sends back. Every request
// carries the player's "unionid", read when the request is built. Each command has three forms: the short one
// sends the answer to the listening object under the command's name; the full one to backObject under function;
// the underscored one is the full one's back half with a number already taken (no guard, no text). Short and full
// forms are refused with "只有登录用户才能使用 " + command + " 接口" before the zone sign-in: nothing is sent and
// no number is taken. Answers and events are handled inside Listen, on the main thread.
public sealed partial class Home
{
    /// <summary>Creates a mahjong desk with the given rules; the answer (a <see cref="TBMJDesk"/>) goes to the listening object as "CreateTBMJDesk".</summary>
    /// <param name="round">Number of rounds of the game.</param>
    /// <param name="up">Rule value.</param>
    /// <param name="x">A value of the game client's, handed to every player at the desk as the player's <c>x</c>.</param>
    /// <param name="y">Likewise, the player's <c>y</c>.</param>
    public void CreateTBMJDesk(int round, int up, bool menqing, bool menqingjiangjiangpao, bool qiaoxi, bool kaqiao, float x, float y) =>
        CreateTBMJDesk(round, up, menqing, menqingjiangjiangpao, qiaoxi, kaqiao, listenobject, "CreateTBMJDesk", x, y);

    /// <summary>
    /// Creates a mahjong desk. The answer is a <see cref="TBMJDesk"/>: on success the new desk, and
    /// <see cref="GAME"/> becomes 1, <see cref="DESK"/> the desk's number and <see cref="SEAT"/> its <c>yseat</c>;
    /// on refusal a fresh desk with the server's <c>success</c> and <c>reason</c>, and the hub keeps its values.
    /// </summary>
    public void CreateTBMJDesk(int round, int up, bool menqing, bool menqingjiangjiangpao, bool qiaoxi, bool kaqiao, SceneObject? backObject, string function, float x, float y) =>
        Request(RequestGuard.Player, "CreateTBMJDesk", fid => _CreateTBMJDesk(fid, round, up, menqing, menqingjiangjiangpao, qiaoxi, kaqiao, backObject, function, x, y));

    /// <summary>Sends "CreateTBMJDesk" under <paramref name="fid"/>: "unionid", "round", "up", the four rule flags, "x", "y".</summary>
    public void _CreateTBMJDesk(int fid, int round, int up, bool menqing, bool menqingjiangjiangpao, bool qiaoxi, bool kaqiao, SceneObject? backObject, string function, float x, float y) =>
        SendTableRequest(fid, "CreateTBMJDesk", backObject, function, p =>
        {
            p.PutInt("round", round);
            p.PutInt("up", up);
            p.PutBool("menqing", menqing);
            p.PutBool("menqingjiangjiangpao", menqingjiangjiangpao);
            p.PutBool("qiaoxi", qiaoxi);
            p.PutBool("kaqiao", kaqiao);
            p.PutFloat("x", x);
            p.PutFloat("y", y);
        });

    /// <summary>Enters mahjong desk <paramref name="desk"/>; the answer goes to the listening object as "EnterTBMJDesk".</summary>
    public void EnterTBMJDesk(int desk, float x, float y) => EnterTBMJDesk(desk, listenobject, "EnterTBMJDesk", x, y);

    /// <summary>
    /// Enters a mahjong desk. The answer is a <see cref="TBMJDesk"/> as for <c>CreateTBMJDesk</c>; a refused one
    /// also carries the answer's "server" and "port" (the server that holds the desk; empty text and 0 when the
    /// answer lacks them).
    /// </summary>
    public void EnterTBMJDesk(int desk, SceneObject? backObject, string function, float x, float y) =>
        Request(RequestGuard.Player, "EnterTBMJDesk", fid => _EnterTBMJDesk(fid, desk, backObject, function, x, y));

    /// <summary>Sends "EnterTBMJDesk" under <paramref name="fid"/>: "unionid", "desk", "x", "y".</summary>
    public void _EnterTBMJDesk(int fid, int desk, SceneObject? backObject, string function, float x, float y) =>
        SendTableRequest(fid, "EnterTBMJDesk", backObject, function, p =>
        {
            p.PutInt("desk", desk);
            p.PutFloat("x", x);
            p.PutFloat("y", y);
        });

    /// <summary>Discards <paramref name="outCard"/>; the answer (a <see cref="SuccessReason"/>) goes to the listening object as "OutTBMJCard".</summary>
    public void OutTBMJCard(int outCard) => OutTBMJCard(outCard, listenobject, "OutTBMJCard");

    /// <summary>Discards a tile; the answer is a <see cref="SuccessReason"/>.</summary>
    public void OutTBMJCard(int outCard, SceneObject? backObject, string function) =>
        Request(RequestGuard.Player, "OutTBMJCard", fid => _OutTBMJCard(fid, outCard, backObject, function));

    /// <summary>Sends "OutTBMJCard" under <paramref name="fid"/>: "unionid", "card".</summary>
    public void _OutTBMJCard(int fid, int outCard, SceneObject? backObject, string function) =>
        SendTableRequest(fid, "OutTBMJCard", backObject, function, p => p.PutInt("card", outCard));

    /// <summary>Declares ready; the answer (a <see cref="SuccessReason"/>) goes to the listening object as "TingTBMJCard".</summary>
    public void TingTBMJCard() => TingTBMJCard(listenobject, "TingTBMJCard");

    /// <summary>Declares ready; the answer is a <see cref="SuccessReason"/>.</summary>
    public void TingTBMJCard(SceneObject? backObject, string function) =>
        Request(RequestGuard.Player, "TingTBMJCard", fid => _TingTBMJCard(fid, backObject, function));

    /// <summary>Sends "TingTBMJCard" under <paramref name="fid"/>: "unionid".</summary>
    public void _TingTBMJCard(int fid, SceneObject? backObject, string function) =>
        SendTableRequest(fid, "TingTBMJCard", backObject, function, null);

    /// <summary>Declines the offered claims; the answer (a <see cref="SuccessReason"/>) goes to the listening object as "CancelTBMJSelectBoard".</summary>
    public void CancelTBMJSelectBoard() => CancelTBMJSelectBoard(listenobject, "CancelTBMJSelectBoard");

    /// <summary>Declines the offered claims; the answer is a <see cref="SuccessReason"/>.</summary>
    public void CancelTBMJSelectBoard(SceneObject? backObject, string function) =>
        Request(RequestGuard.Player, "CancelTBMJSelectBoard", fid => _CancelTBMJSelectBoard(fid, backObject, function));

    /// <summary>Sends "CancelTBMJSelectBoard" under <paramref name="fid"/>: "unionid".</summary>
    public void _CancelTBMJSelectBoard(int fid, SceneObject? backObject, string function) =>
        SendTableRequest(fid, "CancelTBMJSelectBoard", backObject, function, null);

    /// <summary>Claims a kong of <paramref name="gangCard"/>; the answer (a <see cref="SuccessReason"/>) goes to the listening object as "GangTBMJCard".</summary>
    public void GangTBMJCard(int gangCard) => GangTBMJCard(gangCard, listenobject, "GangTBMJCard");

    /// <summary>Claims a kong; the answer is a <see cref="SuccessReason"/>.</summary>
    public void GangTBMJCard(int gangCard, SceneObject? backObject, string function) =>
        Request(RequestGuard.Player, "GangTBMJCard", fid => _GangTBMJCard(fid, gangCard, backObject, function));

    /// <summary>Sends "GangTBMJCard" under <paramref name="fid"/>: "unionid", "card".</summary>
    public void _GangTBMJCard(int fid, int gangCard, SceneObject? backObject, string function) =>
        SendTableRequest(fid, "GangTBMJCard", backObject, function, p => p.PutInt("card", gangCard));

    /// <summary>Claims a pong of <paramref name="pengCard"/>; the answer (a <see cref="SuccessReason"/>) goes to the listening object as "PengTBMJCard".</summary>
    public void PengTBMJCard(int pengCard) => PengTBMJCard(pengCard, listenobject, "PengTBMJCard");

    /// <summary>Claims a pong; the answer is a <see cref="SuccessReason"/>.</summary>
    public void PengTBMJCard(int pengCard, SceneObject? backObject, string function) =>
        Request(RequestGuard.Player, "PengTBMJCard", fid => _PengTBMJCard(fid, pengCard, backObject, function));

    /// <summary>Sends "PengTBMJCard" under <paramref name="fid"/>: "unionid", "card".</summary>
    public void _PengTBMJCard(int fid, int pengCard, SceneObject? backObject, string function) =>
        SendTableRequest(fid, "PengTBMJCard", backObject, function, p => p.PutInt("card", pengCard));

    /// <summary>Leaves the desk; the answer (a <see cref="SuccessReason"/>) goes to the listening object as "LeaveTBMJDesk".</summary>
    public void LeaveTBMJDesk() => LeaveTBMJDesk(listenobject, "LeaveTBMJDesk");

    /// <summary>Leaves the desk; the answer is a <see cref="SuccessReason"/>. <see cref="GAME"/>, <see cref="DESK"/> and <see cref="SEAT"/> keep their values.</summary>
    public void LeaveTBMJDesk(SceneObject? backObject, string function) =>
        Request(RequestGuard.Player, "LeaveTBMJDesk", fid => _LeaveTBMJDesk(fid, backObject, function));

    /// <summary>Sends "LeaveTBMJDesk" under <paramref name="fid"/>: "unionid".</summary>
    public void _LeaveTBMJDesk(int fid, SceneObject? backObject, string function) =>
        SendTableRequest(fid, "LeaveTBMJDesk", backObject, function, null);

    /// <summary>Votes on breaking the desk up; the answer (a <see cref="SuccessReason"/>) goes to the listening object as "SelectTBMJBreakBoard".</summary>
    public void SelectTBMJBreakBoard(bool choose) => SelectTBMJBreakBoard(choose, listenobject, "SelectTBMJBreakBoard");

    /// <summary>Votes on breaking the desk up; the answer is a <see cref="SuccessReason"/>.</summary>
    public void SelectTBMJBreakBoard(bool choose, SceneObject? backObject, string function) =>
        Request(RequestGuard.Player, "SelectTBMJBreakBoard", fid => _SelectTBMJBreakBoard(fid, choose, backObject, function));

    /// <summary>Sends "SelectTBMJBreakBoard" under <paramref name="fid"/>: "unionid", "choose".</summary>
    public void _SelectTBMJBreakBoard(int fid, bool choose, SceneObject? backObject, string function) =>
        SendTableRequest(fid, "SelectTBMJBreakBoard", backObject, function, p => p.PutBool("choose", choose));

    /// <summary>Declares a win; the answer (a <see cref="SuccessReason"/>) goes to the listening object as "HuTBMJCard".</summary>
    public void HuTBMJCard() => HuTBMJCard(listenobject, "HuTBMJCard");

    /// <summary>Declares a win; the answer is a <see cref="SuccessReason"/>.</summary>
    public void HuTBMJCard(SceneObject? backObject, string function) =>
        Request(RequestGuard.Player, "HuTBMJCard", fid => _HuTBMJCard(fid, backObject, function));

    /// <summary>Sends "HuTBMJCard" under <paramref name="fid"/>: "unionid".</summary>
    public void _HuTBMJCard(int fid, SceneObject? backObject, string function) =>
        SendTableRequest(fid, "HuTBMJCard", backObject, function, null);

    /// <summary>Sends a message to the table; the answer (a <see cref="SuccessReason"/>) goes to the listening object as "SendInteraction". Every client at the desk then gets "GetInteraction".</summary>
    public void SendInteraction(int type, int num, string content) => SendInteraction(type, num, content, listenobject, "SendInteraction");

    /// <summary>Sends a message to the table; the answer is a <see cref="SuccessReason"/>.</summary>
    public void SendInteraction(int type, int num, string content, SceneObject? backObject, string function) =>
        Request(RequestGuard.Player, "SendInteraction", fid => _SendInteraction(fid, type, num, content, backObject, function));

    /// <summary>Sends "SendInteraction" under <paramref name="fid"/>: "unionid", "type", "num", "content" (empty for a null one).</summary>
    public void _SendInteraction(int fid, int type, int num, string content, SceneObject? backObject, string function) =>
        SendTableRequest(fid, "SendInteraction", backObject, function, p =>
        {
            p.PutInt("type", type);
            p.PutInt("num", num);
            p.PutUtfString("content", content ?? string.Empty);
        });

    /// <summary>
    /// Changes the player's status. It takes a correlation number like every request but registers nothing and
    /// sends no "function" or "fid": the server answers with the event "ChangeStatus" to every client at the desk.
    /// </summary>
    public void ChangeStatus(int status) =>
        Request(RequestGuard.Player, "ChangeStatus", fid => _ChangeStatus(fid, status, listenobject, "ChangeStatus"));

    /// <summary>Sends "ChangeStatus" with "unionid" and "status" only; <paramref name="fid"/>, <paramref name="backObject"/> and <paramref name="function"/> are not used.</summary>
    public void _ChangeStatus(int fid, int status, SceneObject? backObject, string function)
    {
        var parameters = new SFSObject();
        parameters.PutUtfString("unionid", unionid);
        parameters.PutInt("status", status);
        SendUncorrelated("ChangeStatus", parameters);
    }

    // Answers.

    internal void CreateTBMJDeskResponse(SFSObject p) => DeliverAnswer(p, ReadTBMJDeskAnswer(p, enter: false));

    internal void EnterTBMJDeskResponse(SFSObject p) => DeliverAnswer(p, ReadTBMJDeskAnswer(p, enter: true));

    private TBMJDesk ReadTBMJDeskAnswer(SFSObject p, bool enter) =>
        ReadDeskAnswer(p, enter, DeTBMJDesk, static d => (d.desk, d.yseat), static (success, reason) => new TBMJDesk { success = success, reason = reason },
            static (d, server, port) => (d.server, d.port) = (server, port));

    internal void OutTBMJCardResponse(SFSObject p) => DeliverAnswer(p, ReadTableSuccessReason(p));

    internal void TingTBMJCardResponse(SFSObject p) => DeliverAnswer(p, ReadTableSuccessReason(p));

    internal void CancelTBMJSelectBoardResponse(SFSObject p) => DeliverAnswer(p, ReadTableSuccessReason(p));

    internal void PengTBMJCardResponse(SFSObject p) => DeliverAnswer(p, ReadTableSuccessReason(p));

    internal void GangTBMJCardResponse(SFSObject p) => DeliverAnswer(p, ReadTableSuccessReason(p));

    internal void LeaveTBMJDeskResponse(SFSObject p) => DeliverAnswer(p, ReadTableSuccessReason(p));

    internal void SelectTBMJBreakBoardResponse(SFSObject p) => DeliverAnswer(p, ReadTableSuccessReason(p));

    internal void HuTBMJCardResponse(SFSObject p) => DeliverAnswer(p, ReadTableSuccessReason(p));

    internal void SendInteractionResponse(SFSObject p) => DeliverAnswer(p, ReadTableSuccessReason(p));

    // Events, each to the listening object under its command's name.

    internal void GetTBMJPlayerEnterResponse(SFSObject p) =>
        DeliverPushed("GetTBMJPlayerEnter", DeTBMJPlayer(p.GetSFSObject("player"), true, "玩家进入房间"));

    internal void GetTBMJPlayerCardsResponse(SFSObject p)
    {
        var player = new TBMJPlayer { seat = p.GetInt("seat") };
        player.handcards.AddRange(p.GetIntArray("cards"));
        DeliverPushed("GetTBMJPlayerCards", player);
    }

    internal void GetTBMJPlayerOutOrderResponse(SFSObject p) => DeliverPushed("GetTBMJPlayerOutOrder", p.GetInt("seat"));

    internal void GetTBMJPlayerOutSeatResponse(SFSObject p) => DeliverPushed("GetTBMJPlayerOutSeat", p.GetInt("seat"));

    internal void GetTBMJPlayerOutCardResponse(SFSObject p) =>
        DeliverPushed("GetTBMJPlayerOutCard", new List<int>(3) { p.GetInt("seat"), p.GetInt("card"), p.GetBool("system") ? 1 : 0 });

    internal void GetTBMJPlayerSelectBoardResponse(SFSObject p) =>
        DeliverPushed("GetTBMJPlayerSelectBoard", DeTBMJSelectBoard(p.GetSFSObject("selectBoard"), true, "获得选择板", false));

    internal void GetTBMJPlayerWaitWordsResponse(SFSObject p) => DeliverPushed("GetTBMJPlayerWaitWords", p.GetUtfString("words"));

    internal void GetTBMJPlayerBaoTingResponse(SFSObject p) => DeliverPushed("GetTBMJPlayerBaoTing", p.GetInt("seat"));

    internal void GetTBMJPlayerCardResponse(SFSObject p) =>
        DeliverPushed("GetTBMJPlayerCard", new List<int>(3) { p.GetInt("seat"), p.GetInt("card"), p.GetInt("left") });

    internal void GetTBMJPlayerPengResponse(SFSObject p) => DeliverPushed("GetTBMJPlayerPeng", DeTBMJHua(p.GetSFSObject("hua"), true, "收到碰牌"));

    internal void GetTBMJPlayerGangResponse(SFSObject p) => DeliverPushed("GetTBMJPlayerGang", DeTBMJHua(p.GetSFSObject("hua"), true, "收到杠牌"));

    internal void GetTBMJBreakBoardResponse(SFSObject p) => DeliverPushed("GetTBMJBreakBoard", DeBreakBoard(p.GetSFSObject("breakBoard")));

    internal void GetTBMJPlayerLeaveResponse(SFSObject p) =>
        DeliverPushed("GetTBMJPlayerLeave", new TBMJPlayer { seat = p.GetInt("seat"), id = p.GetLong("id") });

    internal void GetTBMJResultResponse(SFSObject p) => DeliverPushed("GetTBMJResult", DeTBMJResult(p));

    internal void GetInteractionResponse(SFSObject p) =>
        DeliverPushed("GetInteraction", new Interaction
        {
            type = p.GetInt("type"),
            seat = p.GetInt("seat"),
            num = p.GetInt("num"),
            content = p.GetUtfString("content"),
        });

    internal void GetReadyResponse(SFSObject p) => DeliverPushed("GetReady", p.GetInt("seat"));

    internal void ChangeStatusResponse(SFSObject p) => DeliverPushed("ChangeStatus", new List<int>(2) { p.GetInt("seat"), p.GetInt("status") });

    internal void GetTBMJNoHuResponse(SFSObject p) => DeliverPushed("GetTBMJNoHu", p.GetInt("seat"));

    /// <summary>The back half of a table request of either game: the envelope, "unionid", then the command's own keys.</summary>
    private void SendTableRequest(int fid, string command, SceneObject? backObject, string function, Action<SFSObject>? keys) =>
        SendCorrelated(fid, command, backObject, function, p =>
        {
            p.PutUtfString("unionid", unionid);
            keys?.Invoke(p);
        });

    /// <summary>"success" and "reason" of a table answer.</summary>
    private static SuccessReason ReadTableSuccessReason(SFSObject p) => new(p.GetBool("success"), p.GetUtfString("reason"));

    // The desk of a create or enter answer of either game. On success the desk under "desk", and the hub takes its
    // number and the receiver's seat only once it decoded, so an answer delivered as failed for a bad desk leaves
    // them as they were. Otherwise a fresh desk with the answer's "success" and "reason" and, for a refused enter,
    // the "server" and "port" that hold the desk.
    private TDesk ReadDeskAnswer<TDesk>(SFSObject p, bool enter, Func<SFSObject, bool, string, TDesk> decode, Func<TDesk, (int Desk, int Seat)> place,
        Func<bool, string, TDesk> refused, Action<TDesk, string, int> heldBy)
    {
        var success = p.GetBool("success");
        var reason = p.GetUtfString("reason");
        if (success)
        {
            var decoded = decode(p.GetSFSObject("desk"), success, reason);
            game = 1;
            (desk, seat) = place(decoded);
            return decoded;
        }
        var fresh = refused(success, reason);
        if (enter)
        {
            heldBy(fresh, p.GetUtfString("server"), p.GetInt("port"));
        }

        return fresh;
    }
}
