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
    // Agent commands and housekeeping decode their answers in Home.AgentAccount.cs, Home.Lookup.cs,
    // Home.Transfers.cs, Home.Cashback.cs, Home.Records.cs and Home.Housekeeping.cs.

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
