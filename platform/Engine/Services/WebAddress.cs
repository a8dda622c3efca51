namespace Platform.Engine.Services;

/// <summary>The one check for addresses that leave the app (browser, downloads): absolute http or https only.</summary>
public static class WebAddress
{
    /// <summary>
    /// True when <paramref name="text"/> is an absolute http or https address with a host; <paramref name="address"/>
    /// is then the parsed form, whose <see cref="Uri.AbsoluteUri"/> is escaped and safe to hand on.
    /// </summary>
    public static bool TryParse(string? text, out Uri address)
    {
        address = null!;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 8192)
        {
            return false;
        }

        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var parsed))
        {
            return false;
        }

        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps || parsed.Host.Length == 0)
        {
            return false;
        }

        address = parsed;
        return true;
    }
}
