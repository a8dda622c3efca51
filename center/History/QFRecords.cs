namespace Center.History;

/// <summary>
/// The answer of <see cref="Home.GetQFRecords(int, long)"/> (a player's finished card games) and of
/// <see cref="Home.GetQFDetails(int, long, int, int)"/> (the rounds of one game). Made fresh by each answer.
/// </summary>
public sealed class QFRecords
{
    /// <summary>"success" of the answer; false when it is missing.</summary>
    public bool success;

    /// <summary>"reason" of the answer; empty when it is missing.</summary>
    public string reason = string.Empty;

    /// <summary>
    /// One entry per element of "rands" (game list) or of "rounds" (rounds of a game); empty unless
    /// <see cref="success"/> is true.
    /// </summary>
    public List<QFRecord> records = [];

    public override string ToString() => $"success={success} reason={reason} records={records.Count}";
}
