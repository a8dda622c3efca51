namespace Center.History;

/// <summary>
/// The answer of <see cref="Home.GetRecords(int, long)"/> (a player's finished mahjong games) and of
/// <see cref="Home.GetDetails(int, long, int, int)"/> (the rounds of one game). Made fresh by each answer; it
/// belongs to the object that receives it.
/// </summary>
public sealed class Records
{
    /// <summary>"success" of the answer; false when it is missing.</summary>
    public bool success;

    /// <summary>"reason" of the answer; empty when it is missing.</summary>
    public string reason = string.Empty;

    /// <summary>One entry per element of "rounds"; empty unless <see cref="success"/> is true.</summary>
    public List<Record> records = [];

    public override string ToString() => $"success={success} reason={reason} records={records.Count}";
}
