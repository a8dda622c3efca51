using Center.Mahjong;

namespace Center.Replay;

/// <summary>
/// One recorded mahjong action: the table event it replays, what that event carried, and the recording's time
/// value for it.
/// </summary>
/// <remarks>
/// <see cref="action"/> by <see cref="function"/>: "GetTBMJResult" a <see cref="TBMJResult"/>;
/// "GetTBMJPlayerCard" a <c>List&lt;int&gt;</c> of seat, card, left; "GetTBMJPlayerOutCard" a
/// <c>List&lt;int&gt;</c> of seat, card and 1 or 0 for "system"; "GetTBMJPlayerSelectBoard" a
/// <see cref="TBMJSelectBoard"/>; "GetTBMJPlayerBaoTing" and "GetTBMJNoHu" the seat as an <c>int</c>;
/// "GetTBMJPlayerPeng" and "GetTBMJPlayerGang" a <see cref="TBMJHua"/>. Null for any other event.
/// </remarks>
public sealed class TBMJVideoAction
{
    /// <summary>The name of the table event the action replays; empty when the recording has none.</summary>
    public string? function;

    /// <summary>What the event carried, of the kind its <see cref="function"/> gives; null for an event the replay does not decode.</summary>
    public object? action;

    /// <summary>"nexttime", a double in the recording, rounded to the nearest float.</summary>
    public float nexttime;

    public override string ToString() => $"{function} {action} nexttime={nexttime}";
}
