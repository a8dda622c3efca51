namespace Server.Core;

/// <summary>What the periodic idle check decided for one session.</summary>
internal enum IdleVerdict
{
    None,
    SessionIdle,
    UserIdle,
    GuestOver,
    SendTimedOut,
    LingerOver,
}
