namespace Server.Agents.Database;

/// <summary>
/// One page of an agent's records of one kind over a period: the period actually searched, the page (from 1),
/// the number of pages and of lines, the sum of the numbers over the whole period, and the page's parallel
/// columns (lists a kind does not use are empty).
/// </summary>
public sealed record RecordsPage(
    long Start,
    long End,
    int Kind,
    int Page,
    int Pages,
    int Lines,
    int Total,
    string[] Accounts,
    long[] Times,
    long[] Ids,
    int[] Nums);
