namespace Center.History;

/// <summary>
/// One card game of a <see cref="QFRecords"/> list, or one round of a game. The per-player lists run in the
/// order of <see cref="names"/>. A list the command does not fill stays empty, a number it does not fill stays 0.
/// </summary>
public sealed class QFRecord
{
    /// <summary>The round number; rounds of a game only.</summary>
    public int round;

    public int desk;

    public int rand;

    /// <summary>The game's time as the server sends it.</summary>
    public long time;

    /// <summary>
    /// The key of the round's recording (what <see cref="Home.TBQFVideo(string)"/> asks for, in decimal), made
    /// like <see cref="Record.video"/> (wrapping past 64 bits); rounds of a game only, 0 for a game list.
    /// </summary>
    public long video;

    /// <summary>The players' names, the answer's text split at every "/" (empty pieces kept).</summary>
    public List<string> names = [];

    public List<int> scores = [];

    public List<int> xis = [];

    /// <summary>Rounds of a game only.</summary>
    public List<int> ranks = [];

    /// <summary>Game list only.</summary>
    public List<int> results = [];

    public override string ToString() =>
        $"round={round} desk={desk} rand={rand} time={time} video={video} names=[{string.Join("/", names)}] scores=[{string.Join("/", scores)}] xis=[{string.Join("/", xis)}] ranks=[{string.Join("/", ranks)}] results=[{string.Join("/", results)}]";
}
