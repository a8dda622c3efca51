namespace Platform.Sfs.Client;

/// <summary>
/// Readable texts for the server's error codes ("ec") with their parameters ("ep") filled in. Codes without
/// a text of their own read as "server error N" followed by the parameters.
/// </summary>
internal static class SfsErrorText
{
    private static readonly string?[] Templates =
    [
        "client API version {0} is obsolete; the server requires {1}",
        "zone {0} does not exist",
        "user name {0} is not recognised",
        "wrong password for user {0}",
        "user {0} is banned",
        "zone {0} is full",
        "user {0} is already logged in zone {1}",
        "the server is full",
        "zone {0} is inactive",
        "user name {0} contains bad words; filtered: {1}",
        "guest users are not allowed in zone {0}",
        "IP address {0} is banned",
    ];

    private const short GenericError = 28;

    public static string For(int code, string[] parameters)
    {
        if (code == GenericError && parameters.Length > 0)
        {
            return parameters[0];
        }

        var template = (uint)code < (uint)Templates.Length ? Templates[code] : null;
        if (template is null)
        {
            return parameters.Length == 0 ? $"server error {code}" : $"server error {code}: {string.Join(", ", parameters)}";
        }

        // One pass over the template, so a parameter is never read as a placeholder. A missing parameter
        // leaves its placeholder visible rather than failing.
        var text = new System.Text.StringBuilder(template.Length + 32);
        for (var i = 0; i < template.Length; i++)
        {
            if (template[i] == '{' && i + 2 < template.Length && template[i + 2] == '}'
                && template[i + 1] - '0' is var n && n >= 0 && n < parameters.Length)
            {
                text.Append(parameters[n]);
                i += 2;
            }
            else
            {
                text.Append(template[i]);
            }
        }

        return text.ToString();
    }
}
