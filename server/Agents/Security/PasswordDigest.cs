using System.Security.Cryptography;

namespace Server.Agents.Security;

/// <summary>
/// The password form that travels: MD5 of the text's 7-bit ASCII bytes (every UTF-16 unit above 0x7F
/// counts as "?"), as 32 upper-case hexadecimal digits. The server never sees a password in clear, only this.
/// </summary>
public static class PasswordDigest
{
    /// <summary>The digest of a password, as a client makes it.</summary>
    public static string Of(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        var bytes = new byte[password.Length];
        for (var i = 0; i < password.Length; i++)
        {
            bytes[i] = password[i] < 0x80 ? (byte)password[i] : (byte)'?';
        }

        return Convert.ToHexString(MD5.HashData(bytes));
    }

    /// <summary>True for exactly 32 characters out of 0-9 and A-F.</summary>
    public static bool IsWellFormed(string digest) =>
        digest.Length == 32 && digest.All(c => c is (>= '0' and <= '9') or (>= 'A' and <= 'F'));
}
