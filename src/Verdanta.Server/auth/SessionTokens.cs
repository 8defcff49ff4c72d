/*
 * Issues and checks the server's session tokens and converts a Caller to and from a
 * ClaimsPrincipal. Issue and ValidateAsync share one lazily built signer, so both use the same
 * key, issuer, audience and claim names; changing any of these invalidates the sessions already
 * handed out. ValidateAsync also asks Revocations, if set, whether the session still counts.
 * TokenTimes holds the lifetime rule, which the external providers' tokens go through as well,
 * with a different skew.
 */
using System.Security.Claims;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Verdanta.Server.Auth;

/// <summary>The server's own session tokens (HMAC-SHA256 JWTs with a key from the data folder).</summary>
public sealed class SessionTokens(byte[] key, TimeProvider clock, TimeSpan lifetime)
{
    private const string Issuer = "verdanta-server";
    private const string Audience = "verdanta-session";
    public const string EmailClaim = "email";
    private const string IssuedMsClaim = "issued_ms";

    // The token library is loaded when the first token is made or read, not with the server.
    private readonly Lazy<Signer> _signer = new(() => new Signer(key), LazyThreadSafetyMode.ExecutionAndPublication);

    private sealed class Signer(byte[] key)
    {
        public readonly SymmetricSecurityKey Key = new(key);
        /// <summary>
        /// Stops the handler from filling in times by itself; Issue sets them from the injected
        /// clock.
        /// </summary>
        public readonly JsonWebTokenHandler Handler = new() { SetDefaultTimesOnTokenCreation = false };
    }

    public (string Token, DateTimeOffset ExpiresAt) Issue(Caller caller)
    {
        var now = clock.GetUtcNow();
        var expires = now + lifetime;
        var signer = _signer.Value;
        // JWT times are whole seconds, so the issue time is also stored in milliseconds for
        // comparison with a revocation: a token made at 1000500 ms has iat 1000 but issued_ms
        // 1000500.
        var token = signer.Handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            IssuedAt = now.UtcDateTime,
            NotBefore = now.UtcDateTime,
            Expires = expires.UtcDateTime,
            Claims = new Dictionary<string, object> { ["sub"] = caller.Uid, [EmailClaim] = caller.Email, [IssuedMsClaim] = now.ToUnixTimeMilliseconds() },
            SigningCredentials = new SigningCredentials(signer.Key, SecurityAlgorithms.HmacSha256),
        });
        return (token, expires);
    }

    /// <summary>Revoked sessions, when the server keeps them; a revoked token is not valid.</summary>
    public SessionRevocations? Revocations { get; set; }

    /// <summary>The caller and the expiry of a valid token; null for anything else.</summary>
    public async Task<(Caller Caller, DateTimeOffset ExpiresAt)?> ValidateAsync(string token)
    {
        var signer = _signer.Value;
        // The custom lifetime check makes the injected clock decide, with no tolerance, since the
        // same server sets and checks the times.
        var result = await signer.Handler.ValidateTokenAsync(token, new TokenValidationParameters
        {
            ValidIssuer = Issuer,
            ValidAudience = Audience,
            IssuerSigningKey = signer.Key,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            RequireExpirationTime = true,
            LifetimeValidator = (notBefore, expires, _, _) => TokenTimes.Valid(clock, notBefore, expires, TimeSpan.Zero),
        });
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt) return null;
        if (!jwt.TryGetPayloadValue<string>("sub", out var uid) || !UserIds.IsUserId(uid)) return null;
        if (!jwt.TryGetPayloadValue<string>(EmailClaim, out var email)) return null;
        if (!jwt.TryGetPayloadValue<long>(IssuedMsClaim, out var issued)) return null;
        // A token issued in the very millisecond of the revocation is refused too, because Holds
        // wants a strictly later time.
        if (Revocations is { } r && !r.Holds(uid, issued)) return null;
        // ValidTo comes from the token's whole seconds, so it can lie a fraction of a second
        // before the expiry Issue returned.
        return (new Caller(uid, email), new DateTimeOffset(jwt.ValidTo, TimeSpan.Zero));
    }

    /// <summary>
    /// Passing the scheme as authentication type is what makes the identity count as authenticated.
    /// </summary>
    public static ClaimsPrincipal Principal(Caller caller, string scheme) =>
        new(new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, caller.Uid), new Claim(EmailClaim, caller.Email)], scheme));

    /// <summary>
    /// Reads the same two claim types Principal writes; null if the principal or either claim is
    /// missing.
    /// </summary>
    public static Caller? FromPrincipal(ClaimsPrincipal? p)
    {
        var uid = p?.FindFirst(ClaimTypes.NameIdentifier)?.Value;
        var email = p?.FindFirst(EmailClaim)?.Value;
        return uid is null || email is null ? null : new Caller(uid, email);
    }
}

internal static class TokenTimes
{
    /// <summary>
    /// The skew widens both ends. With one minute, a token valid from 12:00 to 13:00 passes from
    /// 11:59:00 until just before 13:01:00. A missing expiry is refused, a missing start is not.
    /// </summary>
    public static bool Valid(TimeProvider clock, DateTime? notBefore, DateTime? expires, TimeSpan skew)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        if (expires is null || now >= expires.Value.ToUniversalTime() + skew) return false;
        return notBefore is null || now + skew >= notBefore.Value.ToUniversalTime();
    }
}
