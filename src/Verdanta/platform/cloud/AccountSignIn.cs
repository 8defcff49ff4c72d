using System.Buffers.Text;
using System.Net.Sockets;
using System.Web;

namespace Verdanta.Platform.Cloud;

/// <summary>What the account sign-in yields: the provider's ID token and the account's e-mail address.</summary>
public sealed class AccountSignIn
{
    public AccountSignIn(string idToken, string email)
    {
        IdToken = idToken;
        Email = email;
    }

    public string IdToken { get; }

    public string Email { get; }

    public override string ToString() => $"account {Email}";
}
