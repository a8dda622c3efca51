using Center.Agent;
using Center.CardGame;
using Center.History;
using Center.Mahjong;
using Center.Replay;
using Center.Shop;

namespace Center;

/// <summary>
/// The record a command's answer is delivered as when the answer cannot be read (a key of the wrong type): the
/// command's own record, failed, with <see cref="Home.UnreadableAnswerReason"/>, so that the screen that asked
/// shows a hint instead of waiting. Numbers that a record always carries are there, as 0.
/// </summary>
internal static class FailedRecords
{
    public static object SuccessReason(string reason) => new SuccessReason(false, reason);

    public static object User(string reason) => new User { reason = reason };

    public static object Admin(string reason) => new Admin { reason = reason };

    public static object Share(string reason) => new Share { reason = reason };

    public static object AdminRecords(string reason) => new AdminRecords { reason = reason };

    public static object Cashback(string reason) => new SuccessReasonInts(false, reason, null);

    /// <summary>The four operating figures, all 0.</summary>
    public static object RunData(string reason) => new SuccessReasonInts(false, reason, [0, 0, 0, 0]);

    /// <summary>The one deducted figure, 0.</summary>
    public static object SoldCards(string reason) => new SuccessReasonInts(false, reason, [0]);

    public static object JUser(string reason) => new JUser { reason = reason };

    public static object TBMJDesk(string reason) => new TBMJDesk { reason = reason };

    public static object TBQFDesk(string reason) => new TBQFDesk { reason = reason };

    public static object Records(string reason) => new Records { reason = reason };

    public static object QFRecords(string reason) => new QFRecords { reason = reason };

    public static object Goods(string reason) => new Goods { reason = reason };

    public static object TBMJVideo(string reason) => new TBMJVideo(false, reason);

    public static object TBQFVideo(string reason) => new TBQFVideo(false, reason);
}
