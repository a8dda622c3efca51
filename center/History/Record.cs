namespace Center.History;

/// <summary>
/// One mahjong game of a <see cref="Records"/> list, or one round of a game. The per-player lists run in the
/// order of <see cref="names"/>: element j of <see cref="scores"/> belongs to player j.
/// </summary>
public sealed class Record
{
    /// <summary>The round number; 0 when the answer has none for this entry.</summary>
    public int round;

    public int desk;

    public int rand;

    /// <summary>The game's time as the server sends it.</summary>
    public long time;

    /// <summary>
    /// The key of the round's recording (the identifier that <see cref="Home.TBMJVideo(string)"/> asks for, in
    /// decimal): time × 100000000 + desk × 100 + round in 64-bit arithmetic, whose digits read the time, the desk in
    /// six digits and the round in two. A product beyond 64 bits wraps, as it does on the server that names the
    /// recordings, so the key still matches the server's. Filled for the rounds of a game only; 0 for a game list.
    /// </summary>
    public long video;

    /// <summary>The players' names, the answer's text split at every "/" (empty pieces kept).</summary>
    public List<string> names = [];

    /// <summary>The players' scores; a piece that is no whole 32-bit number reads as 0 in its place.</summary>
    public List<int> scores = [];

    public override string ToString() =>
        $"round={round} desk={desk} rand={rand} time={time} video={video} names=[{string.Join("/", names)}] scores=[{string.Join("/", scores)}]";
}
