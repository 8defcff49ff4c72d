/*
 * Turns an ID token from an external provider into a Caller, or into a sentence saying why not.
 * ValidateAsync reads the issuer name from the unverified token, asks the configured issuers in
 * list order which one owns it, and validates against that one's parameters. Only then are subject
 * and e-mail read, and UserIds derives the account's id from provider key and subject.
 */
using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Verdanta.Server.Auth;

/// <summary>Checks ID tokens (signature, issuer, audience, expiry, verified e-mail) and names the account.</summary>
public sealed class IdTokenValidator(IReadOnlyList<IIdTokenIssuer> issuers, ILogger<IdTokenValidator> log)
{
    // The token library is loaded with the first sign-in, not with the server.
    private readonly Lazy<Reader> _reader = new(() => new Reader(), LazyThreadSafetyMode.ExecutionAndPublication);

    private sealed class Reader
    {
        public readonly JsonWebTokenHandler Handler = new();
    }

    /// <summary>The caller, or the reason the token is refused (a sentence without any token text).</summary>
    public async Task<(Caller? Caller, string Reason)> ValidateAsync(string? idToken, CancellationToken ct)
    {
        // The cheap tests come first, so an empty token or one above 16384 characters is refused
        // without parsing it or creating the reader.
        if (string.IsNullOrEmpty(idToken) || idToken.Length > 16 * 1024 || !_reader.Value.Handler.CanReadToken(idToken))
            return (null, "The ID token is not a JWT.");
        string issuerName;
        try
        {
            // Nothing is verified yet: this name only selects the provider, whose ValidIssuers and
            // keys the token must still pass below.
            issuerName = new JsonWebToken(idToken).Issuer;
        }
        catch (ArgumentException)
        {
            return (null, "The ID token is not a JWT.");
        }
        IIdTokenIssuer? issuer = null;
        foreach (var i in issuers)
        {
            // A provider whose lookup fails is logged and passed over, so the others can still
            // match; cancellation is let through.
            try
            {
                if (await i.IssuesAsync(issuerName, ct))
                {
                    issuer = i;
                    break;
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("The discovery document of provider {Provider} could not be read: {Error}", i.Key, e.GetType().Name);
            }
        }
        if (issuer is null) return (null, "The ID token comes from no configured provider.");
        var result = await _reader.Value.Handler.ValidateTokenAsync(idToken, await issuer.ParametersAsync(false, ct));
        // An unknown key may mean the provider has changed its keys since the document was cached,
        // so validation runs once more after a refresh, and that second result is final.
        if (!result.IsValid && result.Exception is SecurityTokenSignatureKeyNotFoundException)
            result = await _reader.Value.Handler.ValidateTokenAsync(idToken, await issuer.ParametersAsync(true, ct));
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt)
        {
            log.LogInformation("An ID token of provider {Provider} was refused: {Reason}", issuer.Key, result.Exception?.GetType().Name);
            return (null, Describe(result.Exception));
        }
        var subject = jwt.Subject;
        if (string.IsNullOrEmpty(subject)) return (null, "The ID token names no subject.");
        if (!jwt.TryGetPayloadValue<string>("email", out var email) || string.IsNullOrEmpty(email))
            return (null, "The ID token carries no e-mail address.");
        if (!EmailVerified(jwt)) return (null, "The e-mail address of the ID token is not verified.");
        // The id depends on provider key and subject, not on the e-mail, so a changed address
        // keeps the same account.
        return (new Caller(UserIds.For(issuer.Key, subject), email), "");
    }

    private static bool EmailVerified(JsonWebToken jwt)
    {
        // Where no boolean can be read, just the exact text "true" counts; a missing claim means
        // not verified.
        if (jwt.TryGetPayloadValue<bool>("email_verified", out var b)) return b;
        return jwt.TryGetPayloadValue<string>("email_verified", out var s) && s == "true";
    }

    private static string Describe(Exception? e) => e switch
    {
        SecurityTokenExpiredException or SecurityTokenNotYetValidException or SecurityTokenInvalidLifetimeException => "The ID token is expired or not yet valid.",
        SecurityTokenInvalidAudienceException => "The ID token was issued for another client.",
        SecurityTokenInvalidIssuerException => "The ID token has an unexpected issuer.",
        SecurityTokenSignatureKeyNotFoundException or SecurityTokenInvalidSignatureException => "The signature of the ID token does not verify.",
        _ => "The ID token is not valid.",
    };
}
