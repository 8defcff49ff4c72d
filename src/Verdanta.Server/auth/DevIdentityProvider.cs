using System.Formats.Asn1;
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

    // The signing key is read from its PKCS#8 form on first use: a server that nobody signs in to
    // (the one a game hosts while its player stays in the menu) never loads the crypto library, nor
    // the token library.
    private readonly Lazy<Signer> _signer;
    private readonly TimeProvider _clock;
    private static readonly TimeSpan SweepEvery = TimeSpan.FromSeconds(5);

    // Pending codes, and the codes of each client (its redirect port, its login_hint): one client
    // fills its own share and waits, and nobody else's sign-in is held up by it.
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Grant> _codes = [];
    private readonly Dictionary<string, List<string>> _byClient = [];
    private DateTimeOffset _lastSweep;

    public DevIdentityProvider(byte[] pkcs8, string clientId, TimeProvider clock, int maxPendingPerClient = 20)
    {
        MaxPendingPerClient = maxPendingPerClient;
        CheckRsaPkcs8(pkcs8);
        _signer = new Lazy<Signer>(() => new Signer(ReadKey(pkcs8)), LazyThreadSafetyMode.ExecutionAndPublication);
        ClientId = clientId;
        _clock = clock;
    }

    /// <summary>
    /// A damaged key file stops the start, as it did when the key was read there: the form is read
    /// here (PKCS#8 holding an RSA private key) without loading the crypto library.
    /// </summary>
    internal static void CheckRsaPkcs8(byte[] pkcs8)
    {
        try
        {
            var info = new AsnReader(pkcs8, AsnEncodingRules.DER).ReadSequence();
            // Integers are read as their bytes: as numbers they would bring the big-integer library along.
            info.ReadIntegerBytes();
            var algorithm = info.ReadSequence();
            if (algorithm.ReadObjectIdentifier() != RsaEncryption) throw new InvalidOperationException("The development provider's key (dev-idp.key) is not an RSA key.");
            var key = new AsnReader(info.ReadOctetString(), AsnEncodingRules.DER).ReadSequence();
            // version, modulus, public and private exponents, the two primes, their exponents, the coefficient
            for (var i = 0; i < 9; i++) key.ReadIntegerBytes();
            key.ThrowIfNotEmpty();
        }
        catch (AsnContentException e)
        {
            throw new InvalidOperationException("The development provider's key (dev-idp.key) is damaged: it is not a PKCS#8 RSA private key.", e);
        }
    }

    private const string RsaEncryption = "1.2.840.113549.1.1.1";

    private sealed class Signer(RsaSecurityKey key)
    {
        public readonly RsaSecurityKey Key = key;
        public readonly JsonWebTokenHandler Handler = new() { SetDefaultTimesOnTokenCreation = false };
    }

    private static RsaSecurityKey ReadKey(byte[] pkcs8)
    {
        var rsa = RSA.Create();
        rsa.ImportPkcs8PrivateKey(pkcs8, out _);
        // The key id is derived from the public key so it stays the same across restarts.
        var kid = Base64UrlEncoder.Encode(SHA256.HashData(rsa.ExportRSAPublicKey()))[..16];
        return new RsaSecurityKey(rsa) { KeyId = kid };
    }

    public string ClientId { get; }

    /// <summary>Codes one client (redirect port or login_hint) may hold unredeemed.</summary>
    public int MaxPendingPerClient { get; }

    /// <summary>The issuer URL; set once the server knows its address.</summary>
    public string Issuer { get; set; } = "";

    public string Key => ProviderKey;

    public Task<bool> IssuesAsync(string issuer, CancellationToken ct) => Task.FromResult(issuer == Issuer);

    public Task<TokenValidationParameters> ParametersAsync(bool refresh, CancellationToken ct) =>
        Task.FromResult(new TokenValidationParameters
        {
            ValidIssuer = Issuer,
            ValidAudience = ClientId,
            IssuerSigningKey = _signer.Value.Key,
            RequireExpirationTime = true,
            RequireSignedTokens = true,
            LifetimeValidator = (nbf, exp, _, _) => TokenTimes.Valid(_clock, nbf, exp, TimeSpan.FromMinutes(1)),
        });

    private sealed record Grant(string ClientId, string RedirectUri, string Challenge, string Email, string? Nonce, DateTimeOffset ExpiresAt, string[] Clients);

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
        var jwk = JsonWebKeyConverter.ConvertFromRSASecurityKey(new RsaSecurityKey(_signer.Value.Key.Rsa.ExportParameters(false)) { KeyId = _signer.Value.Key.KeyId });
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
            // Format characters (bidirectional overrides and isolates, zero-width joiners) would make
            // the address show as something else in other players' lobbies.
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c is '<' or '>' or '"' or '\\'
                || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format) return false;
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

    /// <summary>A new code, or null with the time after which one of the client's codes has expired.</summary>
    public (string? Code, TimeSpan RetryAfter) IssueCode(string clientId, string redirectUri, string challenge, string email, string? nonce, string? loginHint)
    {
        var now = _clock.GetUtcNow();
        var clients = ClientsOf(redirectUri, loginHint);
        lock (_gate)
        {
            if (now - _lastSweep >= SweepEvery || _codes.Count >= MaxPendingCodes) Sweep(now);
            foreach (var client in clients)
            {
                if (_byClient.TryGetValue(client, out var held) && held.Count >= MaxPendingPerClient)
                    return (null, held.Select(c => _codes[c].ExpiresAt).Min() - now);
            }
            if (_codes.Count >= MaxPendingCodes) return (null, CodeLifetime);
            var code = Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(32));
            _codes[code] = new Grant(clientId, redirectUri, challenge, Normalize(email), nonce, now + CodeLifetime, clients);
            foreach (var client in clients)
            {
                if (!_byClient.TryGetValue(client, out var held)) _byClient[client] = held = [];
                held.Add(code);
            }
            return (code, TimeSpan.Zero);
        }
    }

    private static string[] ClientsOf(string redirectUri, string? loginHint)
    {
        var port = Uri.TryCreate(redirectUri, UriKind.Absolute, out var u) ? u.Port : 0;
        var byPort = "port:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return loginHint is null ? [byPort] : [byPort, "hint:" + Normalize(loginHint)];
    }

    private void Sweep(DateTimeOffset now)
    {
        _lastSweep = now;
        foreach (var code in _codes.Where(c => c.Value.ExpiresAt <= now).Select(c => c.Key).ToList()) Take(code);
    }

    // Under _gate: the code leaves the pending set and its clients' lists.
    private Grant? Take(string code)
    {
        if (!_codes.Remove(code, out var grant)) return null;
        foreach (var client in grant.Clients)
        {
            if (!_byClient.TryGetValue(client, out var held)) continue;
            held.Remove(code);
            if (held.Count == 0) _byClient.Remove(client);
        }
        return grant;
    }

    public static string Normalize(string email) => email.Trim().ToLowerInvariant();

    /// <summary>Redeems a code (once); the ID token, or null with an OAuth error code.</summary>
    public (string? IdToken, string Error) Redeem(string? code, string? clientId, string? redirectUri, string? verifier)
    {
        Grant? grant = null;
        if (code is not null)
        {
            lock (_gate) grant = Take(code);
        }
        if (grant is null) return (null, "invalid_grant");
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
        return _signer.Value.Handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = audience,
            IssuedAt = now.UtcDateTime,
            NotBefore = now.UtcDateTime,
            Expires = (now + TokenLifetime).UtcDateTime,
            Claims = claims,
            SigningCredentials = new SigningCredentials(_signer.Value.Key, SecurityAlgorithms.RsaSha256),
        });
    }
}
