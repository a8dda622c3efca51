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
    // The mahjong table: Home.MahjongTable.cs.
    // GetRecords, GetDetails: Home.History.cs.
    // GetCardChange, GetLines, GetGoods, GetCharge: Home.Shop.cs.
    // TBMJVideo: Home.MahjongReplay.cs.

    // Card-game table, its history and replay.
    // The card-game table: Home.CardGameTable.cs.
    // GetQFRecords, GetQFDetails: Home.History.cs.
    // TBQFVideo: Home.CardGameReplay.cs.
}
