namespace Center;

/// <summary>Which refusal a command writes when it is called before the zone sign-in.</summary>
internal enum RequestGuard
{
    /// <summary>Agent commands: "必须是登录状态下才能进入游戏".</summary>
    Agent,

    /// <summary>Player and game commands: "只有登录用户才能使用 " + command + " 接口".</summary>
    Player,

    /// <summary>No refusal text and no sent text (the connection probe).</summary>
    Silent,
}
