using System.Globalization;

namespace App.Settings;

/// <summary>An address and port that a host name is mapped to.</summary>
public readonly record struct HostAddress(string Address, int Port)
{
    /// <summary>Reads "address:port"; throws <see cref="ArgumentException"/> naming <paramref name="where"/> otherwise.</summary>
    public static HostAddress Parse(string text, string where)
    {
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
        {
            throw new ArgumentException($"{where}: \"{text}\" is not ADDRESS:PORT with a port from 1 to 65535");
        }

        return new HostAddress(text[..colon].Trim('[', ']'), port);
    }

    public override string ToString() => $"{Address}:{Port.ToString(CultureInfo.InvariantCulture)}";
}
