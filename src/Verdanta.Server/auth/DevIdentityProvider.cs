using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Verdanta.Server.Auth;

/// <summary>
/// The development OpenID provider: authorization code with PKCE for loopback redirect URIs, any
/// e-mail address signed in as typed (lowercased), ID tokens signed with an RSA key of the data folder.
/// </summary>
public sealed class DevIdentityProvider : IIdTokenIssuer
{
    public const string ProviderKey = "dev-idp";
    public const string BasePath = DevSignIn.ProviderPath;
    private const int MaxPendingCodes = 100_000;
    private static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan TokenLifetime = TimeSpan.FromMinutes(10);

    private readonly RsaSecurityKey _key;
    private readonly TimeProvider _clock;
    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };
    private readonly ConcurrentDictionary<string, Grant> _codes = new();

    public DevIdentityProvider(byte[] pkcs8, string clientId, TimeProvider clock)
    {
        var rsa = RSA.Create();
        rsa.ImportPkcs8PrivateKey(pkcs8, out _);
        // The key id is derived from the public key so it stays the same across restarts.
        var kid = Base64UrlEncoder.Encode(SHA256.HashData(rsa.ExportRSAPublicKey()))[..16];
        _key = new RsaSecurityKey(rsa) { KeyId = kid };
        ClientId = clientId;
        _clock = clock;
    }

    public string ClientId { get; }

    /// <summary>The issuer URL; set once the server knows its address.</summary>
    public string Issuer { get; set; } = "";

    public string Key => ProviderKey;

    public Task<bool> IssuesAsync(string issuer, CancellationToken ct) => Task.FromResult(issuer == Issuer);

    public Task<TokenValidationParameters> ParametersAsync(bool refresh, CancellationToken ct) =>
        Task.FromResult(new TokenValidationParameters
        {
            ValidIssuer = Issuer,
            ValidAudience = ClientId,
            IssuerSigningKey = _key,
            RequireExpirationTime = true,
            RequireSignedTokens = true,
            LifetimeValidator = (nbf, exp, _, _) => TokenTimes.Valid(_clock, nbf, exp, TimeSpan.FromMinutes(1)),
        });

    private sealed record Grant(string ClientId, string RedirectUri, string Challenge, string Email, string? Nonce, DateTimeOffset ExpiresAt);

    public object Discovery() => new Dictionary<string, object>
    {
        ["issuer"] = Issuer,
        ["authorization_endpoint"] = Issuer + "/authorize",
        ["token_endpoint"] = Issuer + "/token",
        ["jwks_uri"] = Issuer + "/jwks",
        ["response_types_supported"] = new[] { "code" },
        ["subject_types_supported"] = new[] { "public" },
        ["id_token_signing_alg_values_supported"] = new[] { "RS256" },
        ["code_challenge_methods_supported"] = new[] { "S256" },
        ["scopes_supported"] = new[] { "openid", "email" },
        ["token_endpoint_auth_methods_supported"] = new[] { "none" },
        ["grant_types_supported"] = new[] { "authorization_code" },
    };

    public object Jwks()
    {
        var jwk = JsonWebKeyConverter.ConvertFromRSASecurityKey(new RsaSecurityKey(_key.Rsa.ExportParameters(false)) { KeyId = _key.KeyId });
        return new { keys = new[] { new { kty = jwk.Kty, use = "sig", alg = "RS256", kid = jwk.Kid, n = jwk.N, e = jwk.E } } };
    }

    public static bool IsLoopbackRedirect(string? uri) =>
        Uri.TryCreate(uri, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && string.IsNullOrEmpty(u.UserInfo)
        && (u.IsLoopback || (IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip)));

    public static bool IsEmail(string? s)
    {
        if (s is null || s.Length is < 3 or > 254) return false;
        var at = s.IndexOf('@');
        if (at <= 0 || at != s.LastIndexOf('@') || at == s.Length - 1) return false;
        foreach (var c in s)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c is '<' or '>' or '"' or '\\') return false;
        }
        return true;
    }

    /// <summary>Checks an authorization request; null when it is sound, else an OAuth error code.</summary>
    public string? CheckRequest(string? responseType, string? clientId, string? redirectUri, string? challenge, string? method)
    {
        if (clientId != ClientId) return "unauthorized_client";
        if (!IsLoopbackRedirect(redirectUri)) return "invalid_request";
        if (responseType != "code") return "unsupported_response_type";
        if (method != "S256" || challenge is null || challenge.Length is < 43 or > 128) return "invalid_request";
        return null;
    }

    public string IssueCode(string clientId, string redirectUri, string challenge, string email, string? nonce)
    {
        var now = _clock.GetUtcNow();
        if (_codes.Count >= MaxPendingCodes)
        {
            foreach (var (k, g) in _codes)
            {
                if (g.ExpiresAt <= now) _codes.TryRemove(k, out _);
            }
            if (_codes.Count >= MaxPendingCodes) throw new InvalidOperationException("Too many pending sign-ins.");
        }
        var code = Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(32));
        _codes[code] = new Grant(clientId, redirectUri, challenge, Normalize(email), nonce, now + CodeLifetime);
        return code;
    }

    public static string Normalize(string email) => email.Trim().ToLowerInvariant();

    /// <summary>Redeems a code (once); the ID token, or null with an OAuth error code.</summary>
    public (string? IdToken, string Error) Redeem(string? code, string? clientId, string? redirectUri, string? verifier)
    {
        if (code is null || !_codes.TryRemove(code, out var grant)) return (null, "invalid_grant");
        if (grant.ExpiresAt <= _clock.GetUtcNow()) return (null, "invalid_grant");
        if (clientId != grant.ClientId || redirectUri != grant.RedirectUri) return (null, "invalid_grant");
        if (verifier is null || verifier.Length is < 43 or > 128) return (null, "invalid_grant");
        var computed = Base64UrlEncoder.Encode(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(computed), Encoding.ASCII.GetBytes(grant.Challenge)))
            return (null, "invalid_grant");
        return (MintIdToken(grant.Email, grant.ClientId, grant.Nonce), "");
    }

    internal string MintIdToken(string email, string audience, string? nonce)
    {
        var now = _clock.GetUtcNow();
        var claims = new Dictionary<string, object>
        {
            ["sub"] = "dev:" + email,
            ["email"] = email,
            ["email_verified"] = true,
        };
        if (nonce is not null) claims["nonce"] = nonce;
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = audience,
            IssuedAt = now.UtcDateTime,
            NotBefore = now.UtcDateTime,
            Expires = (now + TokenLifetime).UtcDateTime,
            Claims = claims,
            SigningCredentials = new SigningCredentials(_key, SecurityAlgorithms.RsaSha256),
        });
    }
}
