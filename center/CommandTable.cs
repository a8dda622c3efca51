namespace Center;

/// <summary>
/// The 78 commands whose answers and pushed messages enter <see cref="Home"/>, each with its handler. One table
/// for all hubs, built on first use; afterwards every answer costs one look-up.
/// </summary>
/// <remarks>Thread-safe: built once under the runtime's type initialisation, read-only afterwards.</remarks>
public static class CommandTable
{
    /// <summary>Number of entries.</summary>
    public const int Count = 78;

    /// <summary>The entries in table order (index 0 to 77).</summary>
    public static IReadOnlyList<CommandEntry> Entries => Built.Entries;

    /// <summary>Finds the entry of <paramref name="command"/> (names compare exactly); false for a command the table does not hold.</summary>
    public static bool TryFind(string command, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out CommandEntry entry) =>
        Built.ByName.TryGetValue(command, out entry);

    // A nested type so that the table is built on its first use, not when the library loads.
    private static class Built
    {
        public static readonly CommandEntry[] Entries = Create();
        public static readonly Dictionary<string, CommandEntry> ByName = Index(Entries);

        private static Dictionary<string, CommandEntry> Index(CommandEntry[] entries)
        {
            var byName = new Dictionary<string, CommandEntry>(Count, StringComparer.Ordinal);
            foreach (var entry in entries)
                byName.Add(entry.Name, entry);
            return byName;
        }

        private static CommandEntry[] Create() =>
        [
            new(0, "AdminLogin", CommandKind.Correlated, static (home, p) => home.AdminLoginResponse(p), FailedRecords.SuccessReason),
            new(1, "ChangePassword", CommandKind.Correlated, static (home, p) => home.ChangePasswordResponse(p), FailedRecords.SuccessReason),
            new(2, "AddAdmin", CommandKind.Correlated, static (home, p) => home.AddAdminResponse(p), FailedRecords.SuccessReason),
            new(3, "SearchUser", CommandKind.Correlated, static (home, p) => home.SearchUserResponse(p), FailedRecords.User),
            new(4, "SearchAdmin", CommandKind.Correlated, static (home, p) => home.SearchAdminResponse(p), FailedRecords.Admin),
            new(5, "SendCardToAdmin", CommandKind.Correlated, static (home, p) => home.SendCardToAdminResponse(p), FailedRecords.SuccessReason),
            new(6, "SendCardToUser", CommandKind.Correlated, static (home, p) => home.SendCardToUserResponse(p), FailedRecords.SuccessReason),
            new(7, "LeftCardsChange", CommandKind.Pushed, static (home, p) => home.LeftCardsChangeResponse(p)),
            new(8, "ResetPassword", CommandKind.Correlated, static (home, p) => home.ResetPasswordResponse(p), FailedRecords.SuccessReason),
            new(9, "MinusSellCards", CommandKind.Correlated, static (home, p) => home.MinusSellCardsResponse(p), FailedRecords.SoldCards),
            new(10, "SendNotice", CommandKind.Correlated, static (home, p) => home.SendNoticeResponse(p), FailedRecords.SuccessReason),
            new(11, "SearchBack", CommandKind.Correlated, static (home, p) => home.SearchBackResponse(p), FailedRecords.Cashback),
            new(12, "SendBack", CommandKind.Correlated, static (home, p) => home.SendBackResponse(p), FailedRecords.SuccessReason),
            new(13, "SearchShare", CommandKind.Correlated, static (home, p) => home.SearchShareResponse(p), FailedRecords.Share),
            new(14, "SearchRecords", CommandKind.Correlated, static (home, p) => home.SearchRecordsResponse(p), FailedRecords.AdminRecords),
            new(15, "GetRunData", CommandKind.Correlated, static (home, p) => home.GetRunDataResponse(p), FailedRecords.RunData),
            new(16, "WebTest", CommandKind.Correlated, static (home, p) => home.WebTestResponse(p), null),
            new(17, "ForceQuit", CommandKind.Pushed, static (home, p) => home.ForceQuitResponse(p)),
            new(18, "ApplyInfo", CommandKind.Correlated, static (home, p) => home.ApplyInfoResponse(p), null),
            new(19, "UserLogin", CommandKind.Correlated, static (home, p) => home.UserLoginResponse(p), FailedRecords.JUser),
            new(20, "CreateTBMJDesk", CommandKind.Correlated, static (home, p) => home.CreateTBMJDeskResponse(p), FailedRecords.TBMJDesk),
            new(21, "EnterTBMJDesk", CommandKind.Correlated, static (home, p) => home.EnterTBMJDeskResponse(p), FailedRecords.TBMJDesk),
            new(22, "GetTBMJPlayerEnter", CommandKind.Pushed, static (home, p) => home.GetTBMJPlayerEnterResponse(p)),
            new(23, "GetTBMJPlayerCards", CommandKind.Pushed, static (home, p) => home.GetTBMJPlayerCardsResponse(p)),
            new(24, "GetTBMJPlayerOutOrder", CommandKind.Pushed, static (home, p) => home.GetTBMJPlayerOutOrderResponse(p)),
            new(25, "GetTBMJPlayerOutSeat", CommandKind.Pushed, static (home, p) => home.GetTBMJPlayerOutSeatResponse(p)),
            new(26, "OutTBMJCard", CommandKind.Correlated, static (home, p) => home.OutTBMJCardResponse(p), FailedRecords.SuccessReason),
            new(27, "GetTBMJPlayerOutCard", CommandKind.Pushed, static (home, p) => home.GetTBMJPlayerOutCardResponse(p)),
            new(28, "GetTBMJPlayerSelectBoard", CommandKind.Pushed, static (home, p) => home.GetTBMJPlayerSelectBoardResponse(p)),
            new(29, "GetTBMJPlayerWaitWords", CommandKind.Pushed, static (home, p) => home.GetTBMJPlayerWaitWordsResponse(p)),
            new(30, "TingTBMJCard", CommandKind.Correlated, static (home, p) => home.TingTBMJCardResponse(p), FailedRecords.SuccessReason),
            new(31, "GetTBMJPlayerBaoTing", CommandKind.Pushed, static (home, p) => home.GetTBMJPlayerBaoTingResponse(p)),
            new(32, "CancelTBMJSelectBoard", CommandKind.Correlated, static (home, p) => home.CancelTBMJSelectBoardResponse(p), FailedRecords.SuccessReason),
            new(33, "GetTBMJPlayerCard", CommandKind.Pushed, static (home, p) => home.GetTBMJPlayerCardResponse(p)),
            new(34, "PengTBMJCard", CommandKind.Correlated, static (home, p) => home.PengTBMJCardResponse(p), FailedRecords.SuccessReason),
            new(35, "GangTBMJCard", CommandKind.Correlated, static (home, p) => home.GangTBMJCardResponse(p), FailedRecords.SuccessReason),
            new(36, "GetTBMJPlayerPeng", CommandKind.Pushed, static (home, p) => home.GetTBMJPlayerPengResponse(p)),
            new(37, "GetTBMJPlayerGang", CommandKind.Pushed, static (home, p) => home.GetTBMJPlayerGangResponse(p)),
            new(38, "LeaveTBMJDesk", CommandKind.Correlated, static (home, p) => home.LeaveTBMJDeskResponse(p), FailedRecords.SuccessReason),
            new(39, "SelectTBMJBreakBoard", CommandKind.Correlated, static (home, p) => home.SelectTBMJBreakBoardResponse(p), FailedRecords.SuccessReason),
            new(40, "GetTBMJBreakBoard", CommandKind.Pushed, static (home, p) => home.GetTBMJBreakBoardResponse(p)),
            new(41, "GetTBMJPlayerLeave", CommandKind.Pushed, static (home, p) => home.GetTBMJPlayerLeaveResponse(p)),
            new(42, "HuTBMJCard", CommandKind.Correlated, static (home, p) => home.HuTBMJCardResponse(p), FailedRecords.SuccessReason),
            new(43, "GetTBMJResult", CommandKind.Pushed, static (home, p) => home.GetTBMJResultResponse(p)),
            new(44, "SendInteraction", CommandKind.Correlated, static (home, p) => home.SendInteractionResponse(p), FailedRecords.SuccessReason),
            new(45, "GetInteraction", CommandKind.Pushed, static (home, p) => home.GetInteractionResponse(p)),
            new(46, "GetReady", CommandKind.Pushed, static (home, p) => home.GetReadyResponse(p)),
            new(47, "ChangeStatus", CommandKind.Pushed, static (home, p) => home.ChangeStatusResponse(p)),
            new(48, "GetTBMJNoHu", CommandKind.Pushed, static (home, p) => home.GetTBMJNoHuResponse(p)),
            new(49, "GetRecords", CommandKind.Correlated, static (home, p) => home.GetRecordsResponse(p), FailedRecords.Records),
            new(50, "GetDetails", CommandKind.Correlated, static (home, p) => home.GetDetailsResponse(p), FailedRecords.Records),
            new(51, "GetCardChange", CommandKind.Silent, static (home, p) => home.GetCardChangeResponse(p)),
            new(52, "GetLines", CommandKind.Pushed, static (home, p) => home.GetLinesResponse(p)),
            new(53, "GetGoods", CommandKind.Correlated, static (home, p) => home.GetGoodsResponse(p), FailedRecords.Goods),
            new(54, "GetCharge", CommandKind.Pushed, static (home, p) => home.GetChargeResponse(p)),
            new(55, "TBMJVideo", CommandKind.Correlated, static (home, p) => home.TBMJVideoResponse(p), FailedRecords.TBMJVideo),
            new(56, "CreateTBQFDesk", CommandKind.Correlated, static (home, p) => home.CreateTBQFDeskResponse(p), FailedRecords.TBQFDesk),
            new(57, "EnterTBQFDesk", CommandKind.Correlated, static (home, p) => home.EnterTBQFDeskResponse(p), FailedRecords.TBQFDesk),
            new(58, "GetTBQFPlayerEnter", CommandKind.Pushed, static (home, p) => home.GetTBQFPlayerEnterResponse(p)),
            new(59, "StartTBQFQiePai", CommandKind.Pushed, static (home, p) => home.StartTBQFQiePaiResponse(p)),
            new(60, "ChangeTBQFQiePai", CommandKind.Correlated, static (home, p) => home.ChangeTBQFQiePaiResponse(p), FailedRecords.SuccessReason),
            new(61, "GetChangeTBQFQiePai", CommandKind.Pushed, static (home, p) => home.GetChangeTBQFQiePaiResponse(p)),
            new(62, "ConfirmTBQFQiePai", CommandKind.Correlated, static (home, p) => home.ConfirmTBQFQiePaiResponse(p), FailedRecords.SuccessReason),
            new(63, "GetTBQFPlayerCards", CommandKind.Pushed, static (home, p) => home.GetTBQFPlayerCardsResponse(p)),
            new(64, "GetTBQFOutOrder", CommandKind.Pushed, static (home, p) => home.GetTBQFOutOrderResponse(p)),
            new(65, "OutTBQFCards", CommandKind.Correlated, static (home, p) => home.OutTBQFCardsResponse(p), FailedRecords.SuccessReason),
            new(66, "GetOutTBQFCards", CommandKind.Pushed, static (home, p) => home.GetOutTBQFCardsResponse(p)),
            new(67, "GetOutScore", CommandKind.Pushed, static (home, p) => home.GetOutScoreResponse(p)),
            new(68, "GetBombScore", CommandKind.Pushed, static (home, p) => home.GetBombScoreResponse(p)),
            new(69, "GetTBQFResult", CommandKind.Pushed, static (home, p) => home.GetTBQFResultResponse(p)),
            new(70, "GetTBQFYou", CommandKind.Pushed, static (home, p) => home.GetTBQFYouResponse(p)),
            new(71, "LeaveTBQFDesk", CommandKind.Correlated, static (home, p) => home.LeaveTBQFDeskResponse(p), FailedRecords.SuccessReason),
            new(72, "GetTBQFBreakBoard", CommandKind.Pushed, static (home, p) => home.GetTBQFBreakBoardResponse(p)),
            new(73, "GetTBQFPlayerLeave", CommandKind.Pushed, static (home, p) => home.GetTBQFPlayerLeaveResponse(p)),
            new(74, "SelectTBQFBreakBoard", CommandKind.Correlated, static (home, p) => home.SelectTBQFBreakBoardResponse(p), FailedRecords.SuccessReason),
            new(75, "GetQFRecords", CommandKind.Correlated, static (home, p) => home.GetQFRecordsResponse(p), FailedRecords.QFRecords),
            new(76, "GetQFDetails", CommandKind.Correlated, static (home, p) => home.GetQFDetailsResponse(p), FailedRecords.QFRecords),
            new(77, "TBQFVideo", CommandKind.Correlated, static (home, p) => home.TBQFVideoResponse(p), FailedRecords.TBQFVideo),        ];
    }
}
