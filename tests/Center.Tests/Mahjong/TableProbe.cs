using Platform.Engine.Scenes;

namespace Center.Tests.Mahjong;

/// <summary>A script that records every message of both games' tables it receives, in order, with its argument.</summary>
public sealed class TableProbe : Script
{
    private readonly List<(string Name, object? Argument)> received = [];

    public IReadOnlyList<(string Name, object? Argument)> Received => received;

    public bool Got(string name) => received.Any(r => r.Name == name);

    /// <summary>The argument of the only message of this name, as <typeparamref name="T"/>.</summary>
    public T Single<T>(string name) => Assert.IsType<T>(Assert.Single(received, r => r.Name == name).Argument);

    private void CreateTBMJDesk(object? argument) => received.Add((nameof(CreateTBMJDesk), argument));
    private void EnterTBMJDesk(object? argument) => received.Add((nameof(EnterTBMJDesk), argument));
    private void GetTBMJPlayerEnter(object? argument) => received.Add((nameof(GetTBMJPlayerEnter), argument));
    private void GetTBMJPlayerCards(object? argument) => received.Add((nameof(GetTBMJPlayerCards), argument));
    private void GetTBMJPlayerOutOrder(object? argument) => received.Add((nameof(GetTBMJPlayerOutOrder), argument));
    private void GetTBMJPlayerOutSeat(object? argument) => received.Add((nameof(GetTBMJPlayerOutSeat), argument));
    private void OutTBMJCard(object? argument) => received.Add((nameof(OutTBMJCard), argument));
    private void GetTBMJPlayerOutCard(object? argument) => received.Add((nameof(GetTBMJPlayerOutCard), argument));
    private void GetTBMJPlayerSelectBoard(object? argument) => received.Add((nameof(GetTBMJPlayerSelectBoard), argument));
    private void GetTBMJPlayerWaitWords(object? argument) => received.Add((nameof(GetTBMJPlayerWaitWords), argument));
    private void TingTBMJCard(object? argument) => received.Add((nameof(TingTBMJCard), argument));
    private void GetTBMJPlayerBaoTing(object? argument) => received.Add((nameof(GetTBMJPlayerBaoTing), argument));
    private void CancelTBMJSelectBoard(object? argument) => received.Add((nameof(CancelTBMJSelectBoard), argument));
    private void GetTBMJPlayerCard(object? argument) => received.Add((nameof(GetTBMJPlayerCard), argument));
    private void PengTBMJCard(object? argument) => received.Add((nameof(PengTBMJCard), argument));
    private void GangTBMJCard(object? argument) => received.Add((nameof(GangTBMJCard), argument));
    private void GetTBMJPlayerPeng(object? argument) => received.Add((nameof(GetTBMJPlayerPeng), argument));
    private void GetTBMJPlayerGang(object? argument) => received.Add((nameof(GetTBMJPlayerGang), argument));
    private void LeaveTBMJDesk(object? argument) => received.Add((nameof(LeaveTBMJDesk), argument));
    private void SelectTBMJBreakBoard(object? argument) => received.Add((nameof(SelectTBMJBreakBoard), argument));
    private void GetTBMJBreakBoard(object? argument) => received.Add((nameof(GetTBMJBreakBoard), argument));
    private void GetTBMJPlayerLeave(object? argument) => received.Add((nameof(GetTBMJPlayerLeave), argument));
    private void HuTBMJCard(object? argument) => received.Add((nameof(HuTBMJCard), argument));
    private void GetTBMJResult(object? argument) => received.Add((nameof(GetTBMJResult), argument));
    private void SendInteraction(object? argument) => received.Add((nameof(SendInteraction), argument));
    private void GetInteraction(object? argument) => received.Add((nameof(GetInteraction), argument));
    private void GetReady(object? argument) => received.Add((nameof(GetReady), argument));
    private void ChangeStatus(object? argument) => received.Add((nameof(ChangeStatus), argument));
    private void GetTBMJNoHu(object? argument) => received.Add((nameof(GetTBMJNoHu), argument));
    private void CreateTBQFDesk(object? argument) => received.Add((nameof(CreateTBQFDesk), argument));
    private void EnterTBQFDesk(object? argument) => received.Add((nameof(EnterTBQFDesk), argument));
    private void GetTBQFPlayerEnter(object? argument) => received.Add((nameof(GetTBQFPlayerEnter), argument));
    private void StartTBQFQiePai(object? argument) => received.Add((nameof(StartTBQFQiePai), argument));
    private void ChangeTBQFQiePai(object? argument) => received.Add((nameof(ChangeTBQFQiePai), argument));
    private void GetChangeTBQFQiePai(object? argument) => received.Add((nameof(GetChangeTBQFQiePai), argument));
    private void ConfirmTBQFQiePai(object? argument) => received.Add((nameof(ConfirmTBQFQiePai), argument));
    private void GetTBQFPlayerCards(object? argument) => received.Add((nameof(GetTBQFPlayerCards), argument));
    private void GetTBQFOutOrder(object? argument) => received.Add((nameof(GetTBQFOutOrder), argument));
    private void OutTBQFCards(object? argument) => received.Add((nameof(OutTBQFCards), argument));
    private void GetOutTBQFCards(object? argument) => received.Add((nameof(GetOutTBQFCards), argument));
    private void GetOutScore(object? argument) => received.Add((nameof(GetOutScore), argument));
    private void GetBombScore(object? argument) => received.Add((nameof(GetBombScore), argument));
    private void GetTBQFResult(object? argument) => received.Add((nameof(GetTBQFResult), argument));
    private void GetTBQFYou(object? argument) => received.Add((nameof(GetTBQFYou), argument));
    private void LeaveTBQFDesk(object? argument) => received.Add((nameof(LeaveTBQFDesk), argument));
    private void GetTBQFBreakBoard(object? argument) => received.Add((nameof(GetTBQFBreakBoard), argument));
    private void GetTBQFPlayerLeave(object? argument) => received.Add((nameof(GetTBQFPlayerLeave), argument));
    private void SelectTBQFBreakBoard(object? argument) => received.Add((nameof(SelectTBQFBreakBoard), argument));
}
