using Center.Tests.Support;

namespace Center.Tests.Mahjong;

/// <summary>A script that records every message of both games' tables it receives, in order, with its argument.</summary>
public sealed class TableProbe : RecordingProbe
{
    public void CreateTBMJDesk(object? argument) => Note(nameof(CreateTBMJDesk), argument);
    public void EnterTBMJDesk(object? argument) => Note(nameof(EnterTBMJDesk), argument);
    public void GetTBMJPlayerEnter(object? argument) => Note(nameof(GetTBMJPlayerEnter), argument);
    public void GetTBMJPlayerCards(object? argument) => Note(nameof(GetTBMJPlayerCards), argument);
    public void GetTBMJPlayerOutOrder(object? argument) => Note(nameof(GetTBMJPlayerOutOrder), argument);
    public void GetTBMJPlayerOutSeat(object? argument) => Note(nameof(GetTBMJPlayerOutSeat), argument);
    public void OutTBMJCard(object? argument) => Note(nameof(OutTBMJCard), argument);
    public void GetTBMJPlayerOutCard(object? argument) => Note(nameof(GetTBMJPlayerOutCard), argument);
    public void GetTBMJPlayerSelectBoard(object? argument) => Note(nameof(GetTBMJPlayerSelectBoard), argument);
    public void GetTBMJPlayerWaitWords(object? argument) => Note(nameof(GetTBMJPlayerWaitWords), argument);
    public void TingTBMJCard(object? argument) => Note(nameof(TingTBMJCard), argument);
    public void GetTBMJPlayerBaoTing(object? argument) => Note(nameof(GetTBMJPlayerBaoTing), argument);
    public void CancelTBMJSelectBoard(object? argument) => Note(nameof(CancelTBMJSelectBoard), argument);
    public void GetTBMJPlayerCard(object? argument) => Note(nameof(GetTBMJPlayerCard), argument);
    public void PengTBMJCard(object? argument) => Note(nameof(PengTBMJCard), argument);
    public void GangTBMJCard(object? argument) => Note(nameof(GangTBMJCard), argument);
    public void GetTBMJPlayerPeng(object? argument) => Note(nameof(GetTBMJPlayerPeng), argument);
    public void GetTBMJPlayerGang(object? argument) => Note(nameof(GetTBMJPlayerGang), argument);
    public void LeaveTBMJDesk(object? argument) => Note(nameof(LeaveTBMJDesk), argument);
    public void SelectTBMJBreakBoard(object? argument) => Note(nameof(SelectTBMJBreakBoard), argument);
    public void GetTBMJBreakBoard(object? argument) => Note(nameof(GetTBMJBreakBoard), argument);
    public void GetTBMJPlayerLeave(object? argument) => Note(nameof(GetTBMJPlayerLeave), argument);
    public void HuTBMJCard(object? argument) => Note(nameof(HuTBMJCard), argument);
    public void GetTBMJResult(object? argument) => Note(nameof(GetTBMJResult), argument);
    public void SendInteraction(object? argument) => Note(nameof(SendInteraction), argument);
    public void GetInteraction(object? argument) => Note(nameof(GetInteraction), argument);
    public void GetReady(object? argument) => Note(nameof(GetReady), argument);
    public void ChangeStatus(object? argument) => Note(nameof(ChangeStatus), argument);
    public void GetTBMJNoHu(object? argument) => Note(nameof(GetTBMJNoHu), argument);
    public void CreateTBQFDesk(object? argument) => Note(nameof(CreateTBQFDesk), argument);
    public void EnterTBQFDesk(object? argument) => Note(nameof(EnterTBQFDesk), argument);
    public void GetTBQFPlayerEnter(object? argument) => Note(nameof(GetTBQFPlayerEnter), argument);
    public void StartTBQFQiePai(object? argument) => Note(nameof(StartTBQFQiePai), argument);
    public void ChangeTBQFQiePai(object? argument) => Note(nameof(ChangeTBQFQiePai), argument);
    public void GetChangeTBQFQiePai(object? argument) => Note(nameof(GetChangeTBQFQiePai), argument);
    public void ConfirmTBQFQiePai(object? argument) => Note(nameof(ConfirmTBQFQiePai), argument);
    public void GetTBQFPlayerCards(object? argument) => Note(nameof(GetTBQFPlayerCards), argument);
    public void GetTBQFOutOrder(object? argument) => Note(nameof(GetTBQFOutOrder), argument);
    public void OutTBQFCards(object? argument) => Note(nameof(OutTBQFCards), argument);
    public void GetOutTBQFCards(object? argument) => Note(nameof(GetOutTBQFCards), argument);
    public void GetOutScore(object? argument) => Note(nameof(GetOutScore), argument);
    public void GetBombScore(object? argument) => Note(nameof(GetBombScore), argument);
    public void GetTBQFResult(object? argument) => Note(nameof(GetTBQFResult), argument);
    public void GetTBQFYou(object? argument) => Note(nameof(GetTBQFYou), argument);
    public void LeaveTBQFDesk(object? argument) => Note(nameof(LeaveTBQFDesk), argument);
    public void GetTBQFBreakBoard(object? argument) => Note(nameof(GetTBQFBreakBoard), argument);
    public void GetTBQFPlayerLeave(object? argument) => Note(nameof(GetTBQFPlayerLeave), argument);
    public void SelectTBQFBreakBoard(object? argument) => Note(nameof(SelectTBQFBreakBoard), argument);
}
