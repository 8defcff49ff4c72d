using System.Buffers.Text;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Verdanta.Protocol;

/// <summary>
/// The development sign-in without a browser, as the server tests and the load benchmark do it: an
/// authorization code with PKCE (S256) asked for with login_hint and prompt=none, redeemed for an ID
/// token, which the server's session endpoint turns into a session token.
/// </summary>
public static class DevSignIn
{
    public const string ProviderPath = "/dev-idp";
    public const string AuthorizePath = ProviderPath + "/authorize";
    public const string TokenPath = ProviderPath + "/token";
    public const string SessionPath = "/auth/session";
    public const string ClientId = "verdanta";

    /// <summary>A loopback redirect that nothing listens on: the code is read from the provider's redirect itself.</summary>
    public const string Redirect = "http://127.0.0.1:1/callback";

    /// <summary>A fresh code verifier and its S256 challenge.</summary>
    public static (string Verifier, string Challenge) NewPkce()
    {
        var verifier = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        var challenge = Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        return (verifier, challenge);
    }

    public static Uri AuthorizeUri(Uri server, string email, string challenge, string state, string clientId = ClientId)
    {
        var query = string.Join('&', new (string Name, string Value)[]
        {
            ("response_type", "code"),
            ("client_id", clientId),
            ("redirect_uri", Redirect),
            ("state", state),
            ("code_challenge", challenge),
            ("code_challenge_method", "S256"),
            ("login_hint", email),
            ("prompt", "none"),
        }.Select(p => p.Name + "=" + Uri.EscapeDataString(p.Value)));
        return new Uri(new Uri(server, AuthorizePath) + "?" + query);
    }

    /// <summary>The code and state of the provider's redirect, or null when it did not redirect with a code.</summary>
    public static (string Code, string State)? ReadRedirect(HttpResponseMessage reply)
    {
        if (reply.StatusCode != HttpStatusCode.Redirect || reply.Headers.Location is not { } to) return null;
        string? code = null, state = null;
        foreach (var pair in to.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            if (eq < 0) continue;
            var value = Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
            switch (pair[..eq])
            {
                case "code": code = value; break;
                case "state": state = value; break;
            }
        }
        return code is null ? null : (code, state ?? "");
    }

    public static FormUrlEncodedContent TokenRequest(string code, string verifier, string clientId = ClientId) => new(new Dictionary<string, string>
    {
        ["grant_type"] = "authorization_code",
        ["code"] = code,
        ["redirect_uri"] = Redirect,
        ["client_id"] = clientId,
        ["code_verifier"] = verifier,
    });

    /// <summary>The whole way to an ID token for the address; throws when a step is refused.</summary>
    public static async Task<string> IdTokenAsync(HttpClient http, Uri server, string email, string clientId = ClientId, CancellationToken ct = default)
    {
        var (verifier, challenge) = NewPkce();
        var state = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        using var authorize = await http.GetAsync(AuthorizeUri(server, email, challenge, state, clientId), ct).ConfigureAwait(false);
        if (ReadRedirect(authorize) is not { } redirect || redirect.State != state)
            throw new InvalidOperationException($"the development provider did not redirect with a code ({(int)authorize.StatusCode})");
        using var token = await http.PostAsync(new Uri(server, TokenPath), TokenRequest(redirect.Code, verifier, clientId), ct).ConfigureAwait(false);
        token.EnsureSuccessStatusCode();
        var body = await token.Content.ReadFromJsonAsync<JsonElement>(ct).ConfigureAwait(false);
        return body.GetProperty("id_token").GetString() ?? throw new InvalidOperationException("the token answer holds no id_token");
    }

    /// <summary>Asks the server for a session of an ID token.</summary>
    public static Task<HttpResponseMessage> PostSessionAsync(HttpClient http, Uri server, string idToken, CancellationToken ct = default) =>
        http.PostAsJsonAsync(new Uri(server, SessionPath), new { id_token = idToken }, ct);
}
