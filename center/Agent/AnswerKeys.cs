using Platform.Sfs.Data;

namespace Center.Agent;

/// <summary>
/// Reads the keys of an answer that write the hub's own values. Unlike a record's keys, which read as 0 or empty
/// when missing, a hub value is written only from a key the answer carries: an answer without "leftCards" leaves
/// the balance as it is rather than zeroing it. A key of the wrong type throws
/// <see cref="SfsTypeMismatchException"/>, which the dispatch turns into the answer's failed record (or a dropped
/// answer, for one without "success" and "reason") with a log line.
/// </summary>
internal static class AnswerKeys
{
    /// <summary>
    /// Throws when a key of <paramref name="keys"/> is present with another type. A handler checks the whole answer
    /// first, so that one that does not decode writes none of the hub's values instead of some of them.
    /// </summary>
    /// <exception cref="SfsTypeMismatchException">A listed key holds another type.</exception>
    public static void Check(SFSObject answer, ReadOnlySpan<(string Key, SFSDataType Type)> keys)
    {
        foreach (var (key, type) in keys)
        {
            if (answer.TryGetValue(key, out var value) && value.Type != type)
            {
                throw new SfsTypeMismatchException($"Key \"{key}\"", type, value.Type);
            }
        }
    }

    /// <summary>Writes the UTF string under <paramref name="key"/> into <paramref name="field"/> when the answer carries it.</summary>
    public static bool Take(this SFSObject answer, string key, ref string field) => answer.Take(key, ref field, static (o, k) => o.GetUtfString(k));

    /// <summary>Writes the int under <paramref name="key"/> into <paramref name="field"/> when the answer carries it.</summary>
    public static bool Take(this SFSObject answer, string key, ref int field) => answer.Take(key, ref field, static (o, k) => o.GetInt(k));

    /// <summary>Writes the long under <paramref name="key"/> into <paramref name="field"/> when the answer carries it.</summary>
    public static bool Take(this SFSObject answer, string key, ref long field) => answer.Take(key, ref field, static (o, k) => o.GetLong(k));

    /// <summary>Writes the float under <paramref name="key"/> into <paramref name="field"/> when the answer carries it.</summary>
    public static bool Take(this SFSObject answer, string key, ref float field) => answer.Take(key, ref field, static (o, k) => o.GetFloat(k));

    // The value under the key, read by the typed getter, when the answer carries it.
    private static bool Take<T>(this SFSObject answer, string key, ref T field, Func<SFSObject, string, T> read)
    {
        if (!answer.ContainsKey(key))
        {
            return false;
        }

        field = read(answer, key);
        return true;
    }
}
