/*
 * Maps each command name the server uses to the code that handles it, so that a message can be
 * dispatched by name alone. The first use of a public member initialises the nested type, which
 * writes the commands as rows, numbers them into entries and then indexes the same entries by
 * name. A caller gets an entry back from the look-up and acts on its kind, handler and
 * failed-record maker itself; nothing here invokes them. A new command therefore needs a row here
 * and a handler method on the hub, and an answer also needs a maker for its failed record or an
 * explicit null.
 */
using Platform.Sfs.Data;

namespace Center;

/// <summary>
/// The commands whose answers and pushed messages enter <see cref="Home"/>, each with its handler and, for an
/// answer, the failed record it is delivered as when it cannot be read. One table for all hubs, built on first
/// use; afterwards every answer costs one look-up. An entry's index is its place in the table.
/// </summary>
/// <remarks>Thread-safe: built once under the runtime's type initialisation, read-only afterwards.</remarks>
public static class CommandTable
{
    /// <summary>Number of entries.</summary>
    public static int Count => Built.Entries.Length;

    /// <summary>The entries in table order (index 0 to <see cref="Count"/> - 1).</summary>
    public static IReadOnlyList<CommandEntry> Entries => Built.Entries;

    /// <summary>Finds the entry of <paramref name="command"/> (names compare exactly); false for a command the table does not hold.</summary>
    public static bool TryFind(string command, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out CommandEntry entry) =>
        Built.ByName.TryGetValue(command, out entry);

    // A nested type so that the table is built on its first use, not when the library loads.
    private static class Built
    {
        /// <summary>
        /// Must stay above the dictionary field. Static initialisers run in the order they are
        /// written, so with the two swapped the indexing would receive a null array and throw, and
        /// each later use of the table would fail with a TypeInitializationException.
        /// </summary>
        public static readonly CommandEntry[] Entries = Create();
        /// <summary>
        /// Holds the same entry objects as the array, not copies, so an entry found by name and one
        /// reached by position are identical. An unknown name makes the look-up return false, while
        /// a null name makes the dictionary throw ArgumentNullException.
        /// </summary>
        public static readonly Dictionary<string, CommandEntry> ByName = Index(Entries);

        /// <summary>
        /// Runs once, during type initialisation. An exception thrown here is not retried: the
        /// runtime remembers the failure and the whole table stays unusable until the process ends.
        /// </summary>
        private static Dictionary<string, CommandEntry> Index(CommandEntry[] entries)
        {
            // The capacity is the final size, so filling never regrows the dictionary. Ordinal
            // comparison makes case count and keeps culture out of it: "userlogin" does not find
            // "UserLogin".
            var byName = new Dictionary<string, CommandEntry>(entries.Length, StringComparer.Ordinal);
            foreach (var entry in entries)
            {
                // Add, unlike assignment through the indexer, throws on a repeated key. Two rows
                // with the same name thus stop the table from being built at all, instead of the
                // later row silently replacing the handler of the earlier one.
                byName.Add(entry.Name, entry);
            }

            return byName;
        }

        /// <summary>
        /// The position of a row becomes its entry's index: "AdminLogin" gets 0 and
        /// "LeftCardsChange", the eighth row, gets 7, so a row inserted higher up shifts the index
        /// of all rows below it. Each lambda is static and takes the hub as an argument, which lets
        /// one table serve several hubs without holding on to any of them. The maker beside an
        /// answer must build the record type that command's receiver expects; "GetRecords" and
        /// "GetDetails" share one because both deliver the same type. "WebTest" and "ApplyInfo" are
        /// also matched by name when the entry's progress text is chosen, so renaming either
        /// changes that text.
        /// </summary>
        private static CommandEntry[] Create() => Numbered(
        [
            Answer("AdminLogin", static (home, p) => home.AdminLoginResponse(p), FailedRecords.SuccessReason),
            Answer("ChangePassword", static (home, p) => home.ChangePasswordResponse(p), FailedRecords.SuccessReason),
            Answer("AddAdmin", static (home, p) => home.AddAdminResponse(p), FailedRecords.SuccessReason),
            Answer("SearchUser", static (home, p) => home.SearchUserResponse(p), FailedRecords.User),
            Answer("SearchAdmin", static (home, p) => home.SearchAdminResponse(p), FailedRecords.Admin),
            Answer("SendCardToAdmin", static (home, p) => home.SendCardToAdminResponse(p), FailedRecords.SuccessReason),
            Answer("SendCardToUser", static (home, p) => home.SendCardToUserResponse(p), FailedRecords.SuccessReason),
            Pushed("LeftCardsChange", static (home, p) => home.LeftCardsChangeResponse(p)),
            Answer("ResetPassword", static (home, p) => home.ResetPasswordResponse(p), FailedRecords.SuccessReason),
            Answer("MinusSellCards", static (home, p) => home.MinusSellCardsResponse(p), FailedRecords.SoldCards),
            Answer("SendNotice", static (home, p) => home.SendNoticeResponse(p), FailedRecords.SuccessReason),
            Answer("SearchBack", static (home, p) => home.SearchBackResponse(p), FailedRecords.Cashback),
            Answer("SendBack", static (home, p) => home.SendBackResponse(p), FailedRecords.SuccessReason),
            Answer("SearchShare", static (home, p) => home.SearchShareResponse(p), FailedRecords.Share),
            Answer("SearchRecords", static (home, p) => home.SearchRecordsResponse(p), FailedRecords.AdminRecords),
            Answer("GetRunData", static (home, p) => home.GetRunDataResponse(p), FailedRecords.RunData),
            Answer("WebTest", static (home, p) => home.WebTestResponse(p), null),
            Pushed("ForceQuit", static (home, p) => home.ForceQuitResponse(p)),
            Answer("ApplyInfo", static (home, p) => home.ApplyInfoResponse(p), null),
            Answer("UserLogin", static (home, p) => home.UserLoginResponse(p), FailedRecords.JUser),
            Answer("CreateTBMJDesk", static (home, p) => home.CreateTBMJDeskResponse(p), FailedRecords.TBMJDesk),
            Answer("EnterTBMJDesk", static (home, p) => home.EnterTBMJDeskResponse(p), FailedRecords.TBMJDesk),
            Pushed("GetTBMJPlayerEnter", static (home, p) => home.GetTBMJPlayerEnterResponse(p)),
            Pushed("GetTBMJPlayerCards", static (home, p) => home.GetTBMJPlayerCardsResponse(p)),
            Pushed("GetTBMJPlayerOutOrder", static (home, p) => home.GetTBMJPlayerOutOrderResponse(p)),
            Pushed("GetTBMJPlayerOutSeat", static (home, p) => home.GetTBMJPlayerOutSeatResponse(p)),
            Answer("OutTBMJCard", static (home, p) => home.OutTBMJCardResponse(p), FailedRecords.SuccessReason),
            Pushed("GetTBMJPlayerOutCard", static (home, p) => home.GetTBMJPlayerOutCardResponse(p)),
            Pushed("GetTBMJPlayerSelectBoard", static (home, p) => home.GetTBMJPlayerSelectBoardResponse(p)),
            Pushed("GetTBMJPlayerWaitWords", static (home, p) => home.GetTBMJPlayerWaitWordsResponse(p)),
            Answer("TingTBMJCard", static (home, p) => home.TingTBMJCardResponse(p), FailedRecords.SuccessReason),
            Pushed("GetTBMJPlayerBaoTing", static (home, p) => home.GetTBMJPlayerBaoTingResponse(p)),
            Answer("CancelTBMJSelectBoard", static (home, p) => home.CancelTBMJSelectBoardResponse(p), FailedRecords.SuccessReason),
            Pushed("GetTBMJPlayerCard", static (home, p) => home.GetTBMJPlayerCardResponse(p)),
            Answer("PengTBMJCard", static (home, p) => home.PengTBMJCardResponse(p), FailedRecords.SuccessReason),
            Answer("GangTBMJCard", static (home, p) => home.GangTBMJCardResponse(p), FailedRecords.SuccessReason),
            Pushed("GetTBMJPlayerPeng", static (home, p) => home.GetTBMJPlayerPengResponse(p)),
            Pushed("GetTBMJPlayerGang", static (home, p) => home.GetTBMJPlayerGangResponse(p)),
            Answer("LeaveTBMJDesk", static (home, p) => home.LeaveTBMJDeskResponse(p), FailedRecords.SuccessReason),
            Answer("SelectTBMJBreakBoard", static (home, p) => home.SelectTBMJBreakBoardResponse(p), FailedRecords.SuccessReason),
            Pushed("GetTBMJBreakBoard", static (home, p) => home.GetTBMJBreakBoardResponse(p)),
            Pushed("GetTBMJPlayerLeave", static (home, p) => home.GetTBMJPlayerLeaveResponse(p)),
            Answer("HuTBMJCard", static (home, p) => home.HuTBMJCardResponse(p), FailedRecords.SuccessReason),
            Pushed("GetTBMJResult", static (home, p) => home.GetTBMJResultResponse(p)),
            Answer("SendInteraction", static (home, p) => home.SendInteractionResponse(p), FailedRecords.SuccessReason),
            Pushed("GetInteraction", static (home, p) => home.GetInteractionResponse(p)),
            Pushed("GetReady", static (home, p) => home.GetReadyResponse(p)),
            Pushed("ChangeStatus", static (home, p) => home.ChangeStatusResponse(p)),
            Pushed("GetTBMJNoHu", static (home, p) => home.GetTBMJNoHuResponse(p)),
            Answer("GetRecords", static (home, p) => home.GetRecordsResponse(p), FailedRecords.Records),
            Answer("GetDetails", static (home, p) => home.GetDetailsResponse(p), FailedRecords.Records),
            Silent("GetCardChange", static (home, p) => home.GetCardChangeResponse(p)),
            Pushed("GetLines", static (home, p) => home.GetLinesResponse(p)),
            Answer("GetGoods", static (home, p) => home.GetGoodsResponse(p), FailedRecords.Goods),
            Pushed("GetCharge", static (home, p) => home.GetChargeResponse(p)),
            Answer("TBMJVideo", static (home, p) => home.TBMJVideoResponse(p), FailedRecords.TBMJVideo),
            Answer("CreateTBQFDesk", static (home, p) => home.CreateTBQFDeskResponse(p), FailedRecords.TBQFDesk),
            Answer("EnterTBQFDesk", static (home, p) => home.EnterTBQFDeskResponse(p), FailedRecords.TBQFDesk),
            Pushed("GetTBQFPlayerEnter", static (home, p) => home.GetTBQFPlayerEnterResponse(p)),
            Pushed("StartTBQFQiePai", static (home, p) => home.StartTBQFQiePaiResponse(p)),
            Answer("ChangeTBQFQiePai", static (home, p) => home.ChangeTBQFQiePaiResponse(p), FailedRecords.SuccessReason),
            Pushed("GetChangeTBQFQiePai", static (home, p) => home.GetChangeTBQFQiePaiResponse(p)),
            Answer("ConfirmTBQFQiePai", static (home, p) => home.ConfirmTBQFQiePaiResponse(p), FailedRecords.SuccessReason),
            Pushed("GetTBQFPlayerCards", static (home, p) => home.GetTBQFPlayerCardsResponse(p)),
            Pushed("GetTBQFOutOrder", static (home, p) => home.GetTBQFOutOrderResponse(p)),
            Answer("OutTBQFCards", static (home, p) => home.OutTBQFCardsResponse(p), FailedRecords.SuccessReason),
            Pushed("GetOutTBQFCards", static (home, p) => home.GetOutTBQFCardsResponse(p)),
            Pushed("GetOutScore", static (home, p) => home.GetOutScoreResponse(p)),
            Pushed("GetBombScore", static (home, p) => home.GetBombScoreResponse(p)),
            Pushed("GetTBQFResult", static (home, p) => home.GetTBQFResultResponse(p)),
            Pushed("GetTBQFYou", static (home, p) => home.GetTBQFYouResponse(p)),
            Answer("LeaveTBQFDesk", static (home, p) => home.LeaveTBQFDeskResponse(p), FailedRecords.SuccessReason),
            Pushed("GetTBQFBreakBoard", static (home, p) => home.GetTBQFBreakBoardResponse(p)),
            Pushed("GetTBQFPlayerLeave", static (home, p) => home.GetTBQFPlayerLeaveResponse(p)),
            Answer("SelectTBQFBreakBoard", static (home, p) => home.SelectTBQFBreakBoardResponse(p), FailedRecords.SuccessReason),
            Answer("GetQFRecords", static (home, p) => home.GetQFRecordsResponse(p), FailedRecords.QFRecords),
            Answer("GetQFDetails", static (home, p) => home.GetQFDetailsResponse(p), FailedRecords.QFRecords),
            Answer("TBQFVideo", static (home, p) => home.TBQFVideoResponse(p), FailedRecords.TBQFVideo),
        ]);

        // An answer of a request; null failed for one whose record carries no "success" and "reason".
        private static Row Answer(string name, Action<Home, SFSObject> handler, Func<string, object>? failed) => new(name, CommandKind.Correlated, handler, failed);

        /// <summary>
        /// Takes no failed-record maker, so a row cannot supply one by mistake: no request is
        /// waiting for a pushed message, and its entry carries null there.
        /// </summary>
        private static Row Pushed(string name, Action<Home, SFSObject> handler) => new(name, CommandKind.Pushed, handler, null);

        /// <summary>
        /// Differs from a pushed row only in the kind, and that alone tells a dispatcher that
        /// nothing is to be delivered. "GetCardChange" is the one row that uses it.
        /// </summary>
        private static Row Silent(string name, Action<Home, SFSObject> handler) => new(name, CommandKind.Silent, handler, null);

        /// <summary>
        /// Turns the rows into entries in their written order. Taking the index from the loop
        /// rather than from the rows keeps the numbers free of gaps and repeats however the list is
        /// edited.
        /// </summary>
        private static CommandEntry[] Numbered(Row[] rows)
        {
            // Has one slot per row and the loop fills them all, so no entry is null and the
            // table's count equals the number of rows.
            var entries = new CommandEntry[rows.Length];
            for (var i = 0; i < rows.Length; i++)
            {
                // The entry's constructor also works out the progress text from the name here,
                // once per command. For the row at i = 7 it stores index 7, the name
                // "LeftCardsChange", the pushed kind, a null maker and the text "收到服务端
                // LeftCardsChange 信息".
                entries[i] = new CommandEntry(i, rows[i].Name, rows[i].Kind, rows[i].Handler, rows[i].Failed);
            }

            return entries;
        }

        /// <summary>
        /// Carries what a row states before its position is known, since an entry needs its index
        /// at construction and cannot be given one later. Rows live only while the table is being
        /// built; the entries take over their values.
        /// </summary>
        private readonly record struct Row(string Name, CommandKind Kind, Action<Home, SFSObject> Handler, Func<string, object>? Failed);
    }
}
