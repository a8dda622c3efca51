namespace App.Records;

/// <summary>
/// One line of a kind's records as a page carries it: the time (a date-time number, yyMMddHHmmss), the player ID
/// (kind 2; 0 otherwise), the account (kind 2: the player's URL-escaped nickname; kinds 3 and 5: the other agent;
/// empty otherwise) and the figure (cards, or the amount of kind 4).
/// </summary>
public readonly record struct RecordLine(long Time, long Id, string Account, int Num);
