using System.Security.Cryptography;
using System.Text;

namespace Verdanta.Server.Auth;

/// <summary>
/// The server's user ids: 32 lowercase hexadecimal digits derived from the provider and the
/// account's subject, so the same account gets the same id at every sign-in and on every instance.
/// Digits and lowercase letters sort alike under ordinal and culture-aware comparison, so every
/// device agrees on which of two ids comes first; a match id is two ids back to back.
/// </summary>
public static class UserIds
{
    public const int Length = MatchIds.UserIdLength;

    public static string For(string provider, string subject)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(provider + "\n" + subject));
        return Convert.ToHexStringLower(hash)[..Length];
    }

    public static bool IsUserId(string s) => MatchIds.IsUserId(s);
}
