using Platform.Sfs.Data;

namespace Center;

// The handlers the command table calls, one per command. Until a command's family brings its decoding, its
// handler delivers the answer's parameter object itself, unchanged, by the command's kind: a correlated answer
// to the object registered under its "fid" (by the name in "function"), a pushed message to the listening
// object under the command's name. That is the library's documented default, not a placeholder: receivers can
// read every key from the object. A family replaces the line of its command with a handler that decodes the
// object into the command's record (and writes the hub's values the command updates) and hands that record to
// DeliverAnswer or DeliverPushed instead.
public sealed partial class Home
{
    // Agent commands and housekeeping (information server, player sign-in).
    internal void AdminLoginResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void ChangePasswordResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void AddAdminResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void SearchUserResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void SearchAdminResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void SendCardToAdminResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void SendCardToUserResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void LeftCardsChangeResponse(SFSObject p) => DeliverPushed("LeftCardsChange", p);
    internal void ResetPasswordResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void MinusSellCardsResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void SendNoticeResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void SearchBackResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void SendBackResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void SearchShareResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void SearchRecordsResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void GetRunDataResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void WebTestResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void ForceQuitResponse(SFSObject p) => DeliverPushed("ForceQuit", p);
    internal void ApplyInfoResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void UserLoginResponse(SFSObject p) => DeliverAnswer(p, p);

    // Mahjong table, game history, shop and mahjong replay.
    internal void CreateTBMJDeskResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void EnterTBMJDeskResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void GetTBMJPlayerEnterResponse(SFSObject p) => DeliverPushed("GetTBMJPlayerEnter", p);
    internal void GetTBMJPlayerCardsResponse(SFSObject p) => DeliverPushed("GetTBMJPlayerCards", p);
    internal void GetTBMJPlayerOutOrderResponse(SFSObject p) => DeliverPushed("GetTBMJPlayerOutOrder", p);
    internal void GetTBMJPlayerOutSeatResponse(SFSObject p) => DeliverPushed("GetTBMJPlayerOutSeat", p);
    internal void OutTBMJCardResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void GetTBMJPlayerOutCardResponse(SFSObject p) => DeliverPushed("GetTBMJPlayerOutCard", p);
    internal void GetTBMJPlayerSelectBoardResponse(SFSObject p) => DeliverPushed("GetTBMJPlayerSelectBoard", p);
    internal void GetTBMJPlayerWaitWordsResponse(SFSObject p) => DeliverPushed("GetTBMJPlayerWaitWords", p);
    internal void TingTBMJCardResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void GetTBMJPlayerBaoTingResponse(SFSObject p) => DeliverPushed("GetTBMJPlayerBaoTing", p);
    internal void CancelTBMJSelectBoardResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void GetTBMJPlayerCardResponse(SFSObject p) => DeliverPushed("GetTBMJPlayerCard", p);
    internal void PengTBMJCardResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void GangTBMJCardResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void GetTBMJPlayerPengResponse(SFSObject p) => DeliverPushed("GetTBMJPlayerPeng", p);
    internal void GetTBMJPlayerGangResponse(SFSObject p) => DeliverPushed("GetTBMJPlayerGang", p);
    internal void LeaveTBMJDeskResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void SelectTBMJBreakBoardResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void GetTBMJBreakBoardResponse(SFSObject p) => DeliverPushed("GetTBMJBreakBoard", p);
    internal void GetTBMJPlayerLeaveResponse(SFSObject p) => DeliverPushed("GetTBMJPlayerLeave", p);
    internal void HuTBMJCardResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void GetTBMJResultResponse(SFSObject p) => DeliverPushed("GetTBMJResult", p);
    internal void SendInteractionResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void GetInteractionResponse(SFSObject p) => DeliverPushed("GetInteraction", p);
    internal void GetReadyResponse(SFSObject p) => DeliverPushed("GetReady", p);
    internal void ChangeStatusResponse(SFSObject p) => DeliverPushed("ChangeStatus", p);
    internal void GetTBMJNoHuResponse(SFSObject p) => DeliverPushed("GetTBMJNoHu", p);
    // GetRecords, GetDetails: Home.History.cs.
    // GetCardChange, GetLines, GetGoods, GetCharge: Home.Shop.cs.
    internal void TBMJVideoResponse(SFSObject p) => DeliverAnswer(p, p);

    // Card-game table, its history and replay.
    internal void CreateTBQFDeskResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void EnterTBQFDeskResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void GetTBQFPlayerEnterResponse(SFSObject p) => DeliverPushed("GetTBQFPlayerEnter", p);
    internal void StartTBQFQiePaiResponse(SFSObject p) => DeliverPushed("StartTBQFQiePai", p);
    internal void ChangeTBQFQiePaiResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void GetChangeTBQFQiePaiResponse(SFSObject p) => DeliverPushed("GetChangeTBQFQiePai", p);
    internal void ConfirmTBQFQiePaiResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void GetTBQFPlayerCardsResponse(SFSObject p) => DeliverPushed("GetTBQFPlayerCards", p);
    internal void GetTBQFOutOrderResponse(SFSObject p) => DeliverPushed("GetTBQFOutOrder", p);
    internal void OutTBQFCardsResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void GetOutTBQFCardsResponse(SFSObject p) => DeliverPushed("GetOutTBQFCards", p);
    internal void GetOutScoreResponse(SFSObject p) => DeliverPushed("GetOutScore", p);
    internal void GetBombScoreResponse(SFSObject p) => DeliverPushed("GetBombScore", p);
    internal void GetTBQFResultResponse(SFSObject p) => DeliverPushed("GetTBQFResult", p);
    internal void GetTBQFYouResponse(SFSObject p) => DeliverPushed("GetTBQFYou", p);
    internal void LeaveTBQFDeskResponse(SFSObject p) => DeliverAnswer(p, p);
    internal void GetTBQFBreakBoardResponse(SFSObject p) => DeliverPushed("GetTBQFBreakBoard", p);
    internal void GetTBQFPlayerLeaveResponse(SFSObject p) => DeliverPushed("GetTBQFPlayerLeave", p);
    internal void SelectTBQFBreakBoardResponse(SFSObject p) => DeliverAnswer(p, p);
    // GetQFRecords, GetQFDetails: Home.History.cs.
    internal void TBQFVideoResponse(SFSObject p) => DeliverAnswer(p, p);
}
