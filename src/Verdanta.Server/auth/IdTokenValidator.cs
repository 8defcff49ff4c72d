using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Protocols;
using Microsoft.IdentityModel.Protocols.OpenIdConnect;
using Microsoft.IdentityModel.Tokens;

namespace Verdanta.Server.Auth;

/// <summary>One OpenID provider whose ID tokens the server accepts.</summary>
public interface IIdTokenIssuer
{
    /// <summary>Stable name of the provider, part of every user id it yields.</summary>
    string Key { get; }

    Task<bool> IssuesAsync(string issuer, CancellationToken ct);

    Task<TokenValidationParameters> ParametersAsync(bool refresh, CancellationToken ct);
}

/// <summary>A configured provider (Google, or any OpenID provider), keys from its discovery document.</summary>
public sealed class ExternalIssuer : IIdTokenIssuer
{
    private readonly ConfigurationManager<OpenIdConnectConfiguration> _config;
    private readonly string _clientId;
    private readonly string[] _extraIssuers;
    private readonly TimeProvider _clock;

    public ExternalIssuer(string name, string authority, string clientId, bool requireHttps, string[] extraIssuers, TimeProvider clock)
    {
        Key = name;
        _clientId = clientId;
        _extraIssuers = extraIssuers;
        _clock = clock;
        var metadata = authority.TrimEnd('/') + "/.well-known/openid-configuration";
        _config = new ConfigurationManager<OpenIdConnectConfiguration>(metadata, new OpenIdConnectConfigurationRetriever(),
            new HttpDocumentRetriever { RequireHttps = requireHttps });
    }

    public string Key { get; }

    public async Task<bool> IssuesAsync(string issuer, CancellationToken ct)
    {
        if (_extraIssuers.Contains(issuer, StringComparer.Ordinal)) return true;
        var config = await _config.GetConfigurationAsync(ct);
        return string.Equals(config.Issuer, issuer, StringComparison.Ordinal);
    }

    public async Task<TokenValidationParameters> ParametersAsync(bool refresh, CancellationToken ct)
    {
        if (refresh) _config.RequestRefresh();
        var config = await _config.GetConfigurationAsync(ct);
        return new TokenValidationParameters
        {
            ValidIssuers = [config.Issuer, .. _extraIssuers],
            ValidAudience = _clientId,
            IssuerSigningKeys = config.SigningKeys,
            RequireExpirationTime = true,
            RequireSignedTokens = true,
            LifetimeValidator = (nbf, exp, _, _) => TokenTimes.Valid(_clock, nbf, exp, TimeSpan.FromMinutes(1)),
        };
    }
}

/// <summary>Checks ID tokens (signature, issuer, audience, expiry, verified e-mail) and names the account.</summary>
public sealed class IdTokenValidator(IReadOnlyList<IIdTokenIssuer> issuers, ILogger<IdTokenValidator> log)
{
    private readonly JsonWebTokenHandler _handler = new();

    /// <summary>The caller, or the reason the token is refused (a sentence without any token text).</summary>
    public async Task<(Caller? Caller, string Reason)> ValidateAsync(string? idToken, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(idToken) || idToken.Length > 16 * 1024 || !_handler.CanReadToken(idToken))
            return (null, "The ID token is not a JWT.");
        string issuerName;
        try
        {
            issuerName = new JsonWebToken(idToken).Issuer;
        }
        catch (ArgumentException)
        {
            return (null, "The ID token is not a JWT.");
        }
        IIdTokenIssuer? issuer = null;
        foreach (var i in issuers)
        {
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
        var result = await _handler.ValidateTokenAsync(idToken, await issuer.ParametersAsync(false, ct));
        if (!result.IsValid && result.Exception is SecurityTokenSignatureKeyNotFoundException)
            result = await _handler.ValidateTokenAsync(idToken, await issuer.ParametersAsync(true, ct));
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
        return (new Caller(UserIds.For(issuer.Key, subject), email), "");
    }

    private static bool EmailVerified(JsonWebToken jwt)
    {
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
