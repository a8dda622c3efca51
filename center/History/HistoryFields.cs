using System.Globalization;

namespace Center.History;

/// <summary>The field readers the four history answers share: per-player texts and the recording key.</summary>
internal static class HistoryFields
{
    private const long TimeFactor = 100_000_000;

    /// <summary>Appends the pieces of <paramref name="text"/> between "/": "a//b" gives "a", "", "b"; "" gives one empty piece.</summary>
    public static void AddNames(string text, List<string> names) => names.AddRange(text.Split('/'));

    /// <summary>
    /// Appends the decimal numbers of <paramref name="text"/> between "/". An empty text holds no numbers; a piece
    /// that is not a whole 32-bit number (empty, blank, too large) reads as 0 so that the later pieces keep their
    /// players' places.
    /// </summary>
    /// <returns>The number of pieces that were not whole numbers.</returns>
    public static int AddNumbers(string text, List<int> numbers)
    {
        if (text.Length == 0)
        {
            return 0;
        }

        var bad = 0;
        var rest = text.AsSpan();
        while (true)
        {
            var cut = rest.IndexOf('/');
            var piece = cut < 0 ? rest : rest[..cut];
            if (int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            {
                numbers.Add(value);
            }
            else
            {
                numbers.Add(0);
                bad++;
            }
            if (cut < 0)
            {
                return bad;
            }

            rest = rest[(cut + 1)..];
        }
    }

    /// <summary>
    /// The key of a round's recording: time × 100000000 + desk × 100 + round in 64-bit arithmetic (desk and round
    /// widened first). With a desk below 1000000 and a round below 100 its digits read the time, the desk in six
    /// and the round in two. A product beyond 64 bits wraps, as the same arithmetic does on the server that names
    /// the recordings, so the key still matches the one the server keeps.
    /// </summary>
    public static long RecordingKey(long time, int desk, int round) =>
        unchecked(time * TimeFactor + desk * 100L + round);
}
