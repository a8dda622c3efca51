using Center.CardGame;

namespace Center.Replay;

/// <summary>
/// One recorded card-game action: the table event it replays, what that event carried, and the recording's time
/// value for it.
/// </summary>
/// <remarks>
/// <see cref="action"/> by <see cref="function"/>: "GetTBQFResult" a <see cref="TBQFResult"/>; "GetBombScore" a
/// <c>List&lt;int&gt;</c> of the scores in order; "GetOutScore" a <c>List&lt;int&gt;</c> of seat, down5s,
/// down10s, down13s; "GetTBQFYou" a <c>List&lt;int&gt;</c> of rank, seat; "GetOutTBQFCards" a
/// <see cref="TBQFCards"/>. Null for any other event.
/// </remarks>
public sealed class TBQFVideoAction
{
    /// <summary>The name of the table event the action replays; empty when the recording has none.</summary>
    public string? function;

    /// <summary>What the event carried, of the kind its <see cref="function"/> gives; null for an event the replay does not decode.</summary>
    public object? action;

    /// <summary>"nexttime", a double in the recording, rounded to the nearest float.</summary>
    public float nexttime;

    public override string ToString() => $"{function} {action} nexttime={nexttime}";
}
