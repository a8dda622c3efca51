/*
 * Records table messages so that tests can check which arrived, in what order and with what
 * argument. A message is handled by the method bearing its name, and each method passes that name
 * and the untouched argument to Note in the base class. The tests look entries up by command text,
 * so a method's name has to equal the command exactly. To observe a further message, add a method
 * of the same shape.
 */
using Center.Tests.Support;

namespace Center.Tests.Mahjong;

/// <summary>A script that records every message of both games' tables it receives, in order, with its argument.</summary>
public sealed class TableProbe : RecordingProbe
{
    /// <summary>
    /// The parameter is a nullable object, so one shape takes an int, text, a list or a record, and
    /// the tests check the real type afterwards. Using nameof keeps the recorded name in step with
    /// the method if it is renamed, but the rename would still break the match with the command.
    /// </summary>
    private void CreateTBMJDesk(object? argument) => Note(nameof(CreateTBMJDesk), argument);
    private void EnterTBMJDesk(object? argument) => Note(nameof(EnterTBMJDesk), argument);
    /// <summary>
    /// Names that start with Get, like this one, are pushed by the server, while CreateTBMJDesk and
    /// EnterTBMJDesk above are answers to requests and by default come back under the request's own
    /// name.
    /// </summary>
    private void GetTBMJPlayerEnter(object? argument) => Note(nameof(GetTBMJPlayerEnter), argument);
    private void GetTBMJPlayerCards(object? argument) => Note(nameof(GetTBMJPlayerCards), argument);
    private void GetTBMJPlayerOutOrder(object? argument) => Note(nameof(GetTBMJPlayerOutOrder), argument);
    private void GetTBMJPlayerOutSeat(object? argument) => Note(nameof(GetTBMJPlayerOutSeat), argument);
    /// <summary>
    /// Records the answer to the player's own request; the pushed event about a card played is
    /// GetTBMJPlayerOutCard. Tests must pick the right one of the two.
    /// </summary>
    private void OutTBMJCard(object? argument) => Note(nameof(OutTBMJCard), argument);
    private void GetTBMJPlayerOutCard(object? argument) => Note(nameof(GetTBMJPlayerOutCard), argument);
    private void GetTBMJPlayerSelectBoard(object? argument) => Note(nameof(GetTBMJPlayerSelectBoard), argument);
    private void GetTBMJPlayerWaitWords(object? argument) => Note(nameof(GetTBMJPlayerWaitWords), argument);
    private void TingTBMJCard(object? argument) => Note(nameof(TingTBMJCard), argument);
    private void GetTBMJPlayerBaoTing(object? argument) => Note(nameof(GetTBMJPlayerBaoTing), argument);
    private void CancelTBMJSelectBoard(object? argument) => Note(nameof(CancelTBMJSelectBoard), argument);
    private void GetTBMJPlayerCard(object? argument) => Note(nameof(GetTBMJPlayerCard), argument);
    private void PengTBMJCard(object? argument) => Note(nameof(PengTBMJCard), argument);
    private void GangTBMJCard(object? argument) => Note(nameof(GangTBMJCard), argument);
    private void GetTBMJPlayerPeng(object? argument) => Note(nameof(GetTBMJPlayerPeng), argument);
    private void GetTBMJPlayerGang(object? argument) => Note(nameof(GetTBMJPlayerGang), argument);
    private void LeaveTBMJDesk(object? argument) => Note(nameof(LeaveTBMJDesk), argument);
    private void SelectTBMJBreakBoard(object? argument) => Note(nameof(SelectTBMJBreakBoard), argument);
    private void GetTBMJBreakBoard(object? argument) => Note(nameof(GetTBMJBreakBoard), argument);
    private void GetTBMJPlayerLeave(object? argument) => Note(nameof(GetTBMJPlayerLeave), argument);
    private void HuTBMJCard(object? argument) => Note(nameof(HuTBMJCard), argument);
    private void GetTBMJResult(object? argument) => Note(nameof(GetTBMJResult), argument);
    /// <summary>
    /// Holds the answer to a sent interaction, whereas GetInteraction below holds the pushed one
    /// with its type, seat, num and content.
    /// </summary>
    private void SendInteraction(object? argument) => Note(nameof(SendInteraction), argument);
    private void GetInteraction(object? argument) => Note(nameof(GetInteraction), argument);
    private void GetReady(object? argument) => Note(nameof(GetReady), argument);
    /// <summary>
    /// The exception to the naming split: a request and a pushed event share this name. The request
    /// registers no answer, so an entry here comes from a push.
    /// </summary>
    private void ChangeStatus(object? argument) => Note(nameof(ChangeStatus), argument);
    private void GetTBMJNoHu(object? argument) => Note(nameof(GetTBMJNoHu), argument);
    /// <summary>
    /// From here on the names belong mostly to the second game's table, recorded in the same list,
    /// so entries from both games would keep their common order of arrival.
    /// </summary>
    private void CreateTBQFDesk(object? argument) => Note(nameof(CreateTBQFDesk), argument);
    private void EnterTBQFDesk(object? argument) => Note(nameof(EnterTBQFDesk), argument);
    private void GetTBQFPlayerEnter(object? argument) => Note(nameof(GetTBQFPlayerEnter), argument);
    private void StartTBQFQiePai(object? argument) => Note(nameof(StartTBQFQiePai), argument);
    private void ChangeTBQFQiePai(object? argument) => Note(nameof(ChangeTBQFQiePai), argument);
    /// <summary>
    /// Differs from ChangeTBQFQiePai above only by its prefix, and the two are recorded as separate
    /// names, so a lookup for one does not find the other.
    /// </summary>
    private void GetChangeTBQFQiePai(object? argument) => Note(nameof(GetChangeTBQFQiePai), argument);
    private void ConfirmTBQFQiePai(object? argument) => Note(nameof(ConfirmTBQFQiePai), argument);
    private void GetTBQFPlayerCards(object? argument) => Note(nameof(GetTBQFPlayerCards), argument);
    private void GetTBQFOutOrder(object? argument) => Note(nameof(GetTBQFOutOrder), argument);
    private void OutTBQFCards(object? argument) => Note(nameof(OutTBQFCards), argument);
    private void GetOutTBQFCards(object? argument) => Note(nameof(GetOutTBQFCards), argument);
    private void GetOutScore(object? argument) => Note(nameof(GetOutScore), argument);
    private void GetBombScore(object? argument) => Note(nameof(GetBombScore), argument);
    private void GetTBQFResult(object? argument) => Note(nameof(GetTBQFResult), argument);
    private void GetTBQFYou(object? argument) => Note(nameof(GetTBQFYou), argument);
    private void LeaveTBQFDesk(object? argument) => Note(nameof(LeaveTBQFDesk), argument);
    private void GetTBQFBreakBoard(object? argument) => Note(nameof(GetTBQFBreakBoard), argument);
    private void GetTBQFPlayerLeave(object? argument) => Note(nameof(GetTBQFPlayerLeave), argument);
    private void SelectTBQFBreakBoard(object? argument) => Note(nameof(SelectTBQFBreakBoard), argument);
}
