namespace App.Records;

/// <summary>Who, besides the agent, a line of a record kind names.</summary>
public enum RecordParty
{
    /// <summary>Nobody: the line is the agent's own (cards in, cashback).</summary>
    None,

    /// <summary>A player, by ID and URL-escaped nickname (the sales).</summary>
    Player,

    /// <summary>The superior agent that took cards back, by account.</summary>
    Superior,

    /// <summary>A sub-agent that cards went to, by account.</summary>
    Agent,
}

/// <summary>
/// One of the five record kinds: its number on the wire, its tab caption, whom its lines name and what their
/// figure is. The records window's tabs, panels and rows, the CSV export and the chart all read their columns here.
/// </summary>
public sealed record RecordKind(int Number, string Caption, RecordParty Party, string Figure)
{
    /// <summary>The kinds in order, 1 to 5.</summary>
    public static IReadOnlyList<RecordKind> All { get; } =
    [
        new(1, "进卡记录", RecordParty.None, "房卡"),
        new(2, "售卡记录", RecordParty.Player, "房卡"),
        new(3, "上级扣卡", RecordParty.Superior, "房卡"),
        new(4, "返现记录", RecordParty.None, "金额"),
        new(5, "代理转卡", RecordParty.Agent, "房卡"),
    ];

    /// <summary>The kind numbered <paramref name="number"/>, or null for a number that is not 1 to 5.</summary>
    public static RecordKind? Of(int number) => number is >= 1 and <= 5 ? All[number - 1] : null;

    /// <summary>The captions of the columns the window shows: the time, whom the line names (if anyone), the figure.</summary>
    public IReadOnlyList<string> Columns => Party switch
    {
        RecordParty.None => ["时间", Figure],
        RecordParty.Player => ["时间", "玩家", Figure],
        RecordParty.Superior => ["时间", "上级", Figure],
        _ => ["时间", "代理", Figure],
    };

    /// <summary>The header row of the CSV: as <see cref="Columns"/>, with the player's ID and nickname apart and accounts named as such.</summary>
    public IReadOnlyList<string> ExportColumns => Party switch
    {
        RecordParty.None => ["时间", Figure],
        RecordParty.Player => ["时间", "玩家ID", "玩家昵称", Figure],
        RecordParty.Superior => ["时间", "上级账号", Figure],
        _ => ["时间", "代理账号", Figure],
    };

    /// <summary>True when a row of this kind opens a card: the player's (sales) or the other agent's.</summary>
    public bool OpensCard => Party != RecordParty.None;
}
