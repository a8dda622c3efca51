using System.Text.RegularExpressions;

namespace Server.Agents.Security;

/// <summary>The rule for agent accounts: 4 to 16 letters or digits, the first a letter.</summary>
public static partial class AccountName
{
    public static bool IsValid(string account) => Pattern().IsMatch(account);

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9]{3,15}$", RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();
}
