using System.Security.Cryptography;
using System.Text;

namespace Konvoi.Server.Backend;

/// <summary>
/// Session tokens and account identifiers. Tokens are 32 random bytes from the system's
/// cryptographic generator; the store keeps only their SHA-256, so a copy of the database opens no
/// session. Device identifiers are kept hashed the same way.
/// </summary>
public static class SessionTokens
{
    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Sixteen upper-case hexadecimal digits, as players read them off the menu.</summary>
    public static string NewAccountId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    public static byte[] Hash(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));
}
