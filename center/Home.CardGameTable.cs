using Center.CardGame;
using Platform.Engine.Scenes;
using Platform.Sfs.Data;

namespace Center;

// The card-game table: the player's requests and the answers and events the server sends back, with the same
// three forms, guard and texts as the mahjong table (Home.MahjongTable.cs). Answers and events are handled inside
// Listen, on the main thread.
public sealed partial class Home
{
    /// <summary>Creates a card-game desk with the given options; the answer (a <see cref="TBQFDesk"/>) goes to the listening object as "CreateTBQFDesk".</summary>
    /// <param name="x">A value of the game client's, handed to every player at the desk as the player's <c>x</c>.</param>
    /// <param name="y">Likewise, the player's <c>y</c>.</param>
    public void CreateTBQFDesk(bool minus67, bool bombplus, int losestyle, int xi, float x, float y) =>
        CreateTBQFDesk(minus67, bombplus, losestyle, xi, listenobject, "CreateTBQFDesk", x, y);

    /// <summary>
    /// Creates a card-game desk. The answer is a <see cref="TBQFDesk"/>: on success the new desk, and
    /// <see cref="GAME"/> becomes 1, <see cref="DESK"/> the desk's number and <see cref="SEAT"/> its
    /// <c>yourseat</c>; on refusal a fresh desk with the server's <c>success</c> and <c>reason</c>, and the hub
    /// keeps its values.
    /// </summary>
    public void CreateTBQFDesk(bool minus67, bool bombplus, int losestyle, int xi, SceneObject? backObject, string function, float x, float y) =>
        Request(RequestGuard.Player, "CreateTBQFDesk", fid => _CreateTBQFDesk(fid, minus67, bombplus, losestyle, xi, backObject, function, x, y));

    /// <summary>Sends "CreateTBQFDesk" under <paramref name="fid"/>: "unionid", "minus67", "bombplus", "losestyle", "xi", "x", "y".</summary>
    public void _CreateTBQFDesk(int fid, bool minus67, bool bombplus, int losestyle, int xi, SceneObject? backObject, string function, float x, float y) =>
        SendTableRequest(fid, "CreateTBQFDesk", backObject, function, p =>
        {
            p.PutBool("minus67", minus67);
            p.PutBool("bombplus", bombplus);
            p.PutInt("losestyle", losestyle);
            p.PutInt("xi", xi);
            p.PutFloat("x", x);
            p.PutFloat("y", y);
        });

    /// <summary>Enters card-game desk <paramref name="desk"/>; the answer goes to the listening object as "EnterTBQFDesk".</summary>
    public void EnterTBQFDesk(int desk, float x, float y) => EnterTBQFDesk(desk, listenobject, "EnterTBQFDesk", x, y);

    /// <summary>
    /// Enters a card-game desk. The answer is a <see cref="TBQFDesk"/> as for <c>CreateTBQFDesk</c>; a refused
    /// one also carries the answer's "server" and "port" (empty text and 0 when the answer lacks them).
    /// </summary>
    public void EnterTBQFDesk(int desk, SceneObject? backObject, string function, float x, float y) =>
        Request(RequestGuard.Player, "EnterTBQFDesk", fid => _EnterTBQFDesk(fid, desk, backObject, function, x, y));

    /// <summary>Sends "EnterTBQFDesk" under <paramref name="fid"/>: "unionid", "desk", "x", "y".</summary>
    public void _EnterTBQFDesk(int fid, int desk, SceneObject? backObject, string function, float x, float y) =>
        SendTableRequest(fid, "EnterTBQFDesk", backObject, function, p =>
        {
            p.PutInt("desk", desk);
            p.PutFloat("x", x);
            p.PutFloat("y", y);
        });

    /// <summary>Moves the cut to <paramref name="num"/>; the answer (a <see cref="SuccessReason"/>) goes to the listening object as "ChangeTBQFQiePai".</summary>
    public void ChangeTBQFQiePai(int num) => ChangeTBQFQiePai(num, listenobject, "ChangeTBQFQiePai");

    /// <summary>Moves the cut; the answer is a <see cref="SuccessReason"/>.</summary>
    public void ChangeTBQFQiePai(int num, SceneObject? backObject, string function) =>
        Request(RequestGuard.Player, "ChangeTBQFQiePai", fid => _ChangeTBQFQiePai(fid, num, backObject, function));

    /// <summary>Sends "ChangeTBQFQiePai" under <paramref name="fid"/>: "unionid", "num".</summary>
    public void _ChangeTBQFQiePai(int fid, int num, SceneObject? backObject, string function) =>
        SendTableRequest(fid, "ChangeTBQFQiePai", backObject, function, p => p.PutInt("num", num));

    /// <summary>Cuts the deck at <paramref name="num"/>; the answer (a <see cref="SuccessReason"/>) goes to the listening object as "ConfirmTBQFQiePai".</summary>
    public void ConfirmTBQFQiePai(int num) => ConfirmTBQFQiePai(num, listenobject, "ConfirmTBQFQiePai");

    /// <summary>Cuts the deck; the answer is a <see cref="SuccessReason"/>.</summary>
    public void ConfirmTBQFQiePai(int num, SceneObject? backObject, string function) =>
        Request(RequestGuard.Player, "ConfirmTBQFQiePai", fid => _ConfirmTBQFQiePai(fid, num, backObject, function));

    /// <summary>Sends "ConfirmTBQFQiePai" under <paramref name="fid"/>: "unionid", "num".</summary>
    public void _ConfirmTBQFQiePai(int fid, int num, SceneObject? backObject, string function) =>
        SendTableRequest(fid, "ConfirmTBQFQiePai", backObject, function, p => p.PutInt("num", num));

    /// <summary>Plays a group of cards; the answer (a <see cref="SuccessReason"/>) goes to the listening object as "OutTBQFCards".</summary>
    public void OutTBQFCards(TBQFCards cards) => OutTBQFCards(cards, listenobject, "OutTBQFCards");

    /// <summary>Plays a group of cards; the answer is a <see cref="SuccessReason"/>. The group's <c>seat</c> is not sent.</summary>
    public void OutTBQFCards(TBQFCards cards, SceneObject? backObject, string function) =>
        Request(RequestGuard.Player, "OutTBQFCards", fid => _OutTBQFCards(fid, cards, backObject, function));

    /// <summary>
    /// Sends "OutTBQFCards" under <paramref name="fid"/>: "unionid", "type" (the group's kind), then the main cards
    /// as the parallel int arrays "mnums", "mtypes", "mfakes" and the cards played with them as "wnums", "wtypes",
    /// "wfakes", each in the group's order. A null group, list or kind travels as the empty form (empty arrays, an
    /// empty kind), and a null card is left out.
    /// </summary>
    public void _OutTBQFCards(int fid, TBQFCards cards, SceneObject? backObject, string function)
    {
        var type = cards?.type ?? string.Empty;
        var (mnums, mtypes, mfakes) = Columns(cards?.main);
        var (wnums, wtypes, wfakes) = Columns(cards?.with);
        SendTableRequest(fid, "OutTBQFCards", backObject, function, p =>
        {
            p.PutUtfString("type", type);
            p.PutIntArray("mnums", mnums);
            p.PutIntArray("mtypes", mtypes);
            p.PutIntArray("mfakes", mfakes);
            p.PutIntArray("wnums", wnums);
            p.PutIntArray("wtypes", wtypes);
            p.PutIntArray("wfakes", wfakes);
        });
    }

    /// <summary>Leaves the desk; the answer (a <see cref="SuccessReason"/>) goes to the listening object as "LeaveTBQFDesk".</summary>
    public void LeaveTBQFDesk() => LeaveTBQFDesk(listenobject, "LeaveTBQFDesk");

    /// <summary>Leaves the desk; the answer is a <see cref="SuccessReason"/>. <see cref="GAME"/>, <see cref="DESK"/> and <see cref="SEAT"/> keep their values.</summary>
    public void LeaveTBQFDesk(SceneObject? backObject, string function) =>
        Request(RequestGuard.Player, "LeaveTBQFDesk", fid => _LeaveTBQFDesk(fid, backObject, function));

    /// <summary>Sends "LeaveTBQFDesk" under <paramref name="fid"/>: "unionid".</summary>
    public void _LeaveTBQFDesk(int fid, SceneObject? backObject, string function) =>
        SendTableRequest(fid, "LeaveTBQFDesk", backObject, function, null);

    /// <summary>Votes on breaking the desk up; the answer (a <see cref="SuccessReason"/>) goes to the listening object as "SelectTBQFBreakBoard".</summary>
    public void SelectTBQFBreakBoard(bool choose) => SelectTBQFBreakBoard(choose, listenobject, "SelectTBQFBreakBoard");

    /// <summary>Votes on breaking the desk up; the answer is a <see cref="SuccessReason"/>.</summary>
    public void SelectTBQFBreakBoard(bool choose, SceneObject? backObject, string function) =>
        Request(RequestGuard.Player, "SelectTBQFBreakBoard", fid => _SelectTBQFBreakBoard(fid, choose, backObject, function));

    /// <summary>Sends "SelectTBQFBreakBoard" under <paramref name="fid"/>: "unionid", "choose".</summary>
    public void _SelectTBQFBreakBoard(int fid, bool choose, SceneObject? backObject, string function) =>
        SendTableRequest(fid, "SelectTBQFBreakBoard", backObject, function, p => p.PutBool("choose", choose));

    // Answers.

    internal void CreateTBQFDeskResponse(SFSObject p) => DeliverAnswer(p, ReadTBQFDeskAnswer(p, enter: false));

    internal void EnterTBQFDeskResponse(SFSObject p) => DeliverAnswer(p, ReadTBQFDeskAnswer(p, enter: true));

    private TBQFDesk ReadTBQFDeskAnswer(SFSObject p, bool enter) =>
        ReadDeskAnswer(p, enter, DeTBQFDesk, static d => (d.desk, d.yourseat), static (success, reason) => new TBQFDesk { success = success, reason = reason },
            static (d, server, port) => (d.server, d.port) = (server, port));

    internal void ChangeTBQFQiePaiResponse(SFSObject p) => DeliverAnswer(p, ReadTableSuccessReason(p));

    internal void ConfirmTBQFQiePaiResponse(SFSObject p) => DeliverAnswer(p, ReadTableSuccessReason(p));

    internal void OutTBQFCardsResponse(SFSObject p) => DeliverAnswer(p, ReadTableSuccessReason(p));

    internal void LeaveTBQFDeskResponse(SFSObject p) => DeliverAnswer(p, ReadTableSuccessReason(p));

    internal void SelectTBQFBreakBoardResponse(SFSObject p) => DeliverAnswer(p, ReadTableSuccessReason(p));

    // Events, each to the listening object under its command's name.

    internal void GetTBQFPlayerEnterResponse(SFSObject p) =>
        DeliverPushed("GetTBQFPlayerEnter", DeTBQFPlayer(p.GetSFSObject("player"), true, "玩家进入房间"));

    internal void StartTBQFQiePaiResponse(SFSObject p) => DeliverPushed("StartTBQFQiePai", p.GetInt("seat"));

    internal void GetChangeTBQFQiePaiResponse(SFSObject p) => DeliverPushed("GetChangeTBQFQiePai", p.GetInt("num"));

    internal void GetTBQFPlayerCardsResponse(SFSObject p)
    {
        var player = new TBQFPlayer { seat = p.GetInt("seat"), qiecardseat = p.GetInt("qiecardseat") };
        player.qiecard = new TBQFCard(p.GetInt("qienum"), p.GetInt("qietype"), p.GetInt("fake"));
        ReadCards(p.GetSFSArray("cards"), player.cards);
        DeliverPushed("GetTBQFPlayerCards", player);
    }

    internal void GetTBQFOutOrderResponse(SFSObject p) =>
        DeliverPushed("GetTBQFOutOrder", new List<int>(3) { p.GetInt("seat"), p.GetInt("can"), p.GetInt("pre") });

    internal void GetOutTBQFCardsResponse(SFSObject p) => DeliverPushed("GetOutTBQFCards", DeTBQFCards(p));

    internal void GetOutScoreResponse(SFSObject p) =>
        DeliverPushed("GetOutScore", new List<int>(4) { p.GetInt("seat"), p.GetInt("down5s"), p.GetInt("down10s"), p.GetInt("down13s") });

    internal void GetBombScoreResponse(SFSObject p) => DeliverPushed("GetBombScore", new List<int>(p.GetIntArray("scores")));

    internal void GetTBQFResultResponse(SFSObject p) => DeliverPushed("GetTBQFResult", DeTBQFResult(p));

    internal void GetTBQFYouResponse(SFSObject p) => DeliverPushed("GetTBQFYou", new List<int>(2) { p.GetInt("rank"), p.GetInt("seat") });

    internal void GetTBQFBreakBoardResponse(SFSObject p) => DeliverPushed("GetTBQFBreakBoard", DeBreakBoard(p.GetSFSObject("breakBoard")));

    internal void GetTBQFPlayerLeaveResponse(SFSObject p) =>
        DeliverPushed("GetTBQFPlayerLeave", new TBQFPlayer { seat = p.GetInt("seat"), id = p.GetLong("id") });

    // The parallel columns of a list of cards, null cards left out.
    private static (int[] Nums, int[] Types, int[] Fakes) Columns(List<TBQFCard>? cards)
    {
        var present = cards is null ? [] : cards.Where(card => card is not null).ToArray();
        var nums = new int[present.Length];
        var types = new int[present.Length];
        var fakes = new int[present.Length];
        for (var i = 0; i < present.Length; i++)
        {
            nums[i] = present[i].num;
            types[i] = present[i].type;
            fakes[i] = present[i].fake;
        }
        return (nums, types, fakes);
    }
}
