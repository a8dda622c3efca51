using System.Text;

namespace Server.Logging;

/// <summary>Makes text that came from a peer safe to put in a log line.</summary>
public static class LogText
{
    private const int MaxLength = 64;

    /// <summary>The text cut to 64 characters, for echoing a peer's text back without echoing all of it.</summary>
    public static string Cut(string text) => text.Length > MaxLength ? text[..MaxLength] : text;

    /// <summary>
    /// The text quoted, cut to 64 characters, with control characters escaped so that a peer cannot forge
    /// log lines.
    /// </summary>
    public static string Peer(string? text)
    {
        if (text is null)
        {
            return "(none)";
        }

        var sb = new StringBuilder(Math.Min(text.Length, MaxLength) + 2);
        sb.Append('"');
        foreach (var c in text.Length > MaxLength ? text.AsSpan(0, MaxLength) : text.AsSpan())
        {
            if (char.IsControl(c) || c == '"' || c == '\\')
            {
                sb.Append(c is '"' or '\\' ? $"\\{c}" : $"\\u{(int)c:x4}");
            }
            else
            {
                sb.Append(c);
            }
        }

        sb.Append('"');
        if (text.Length > MaxLength)
        {
            sb.Append("...");
        }

        return sb.ToString();
    }
}
