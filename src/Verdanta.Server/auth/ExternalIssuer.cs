/*
 * Matches ID tokens to one OpenID provider and supplies the parameters to validate them with. The
 * constructor only sets up a manager for the provider's discovery document; IssuesAsync and
 * ParametersAsync both draw on the copy it caches. IdTokenValidator calls IssuesAsync first to
 * pick the provider, then ParametersAsync, with refresh set only after a signing key was not
 * found.
 */
using Microsoft.IdentityModel.Protocols;
using Microsoft.IdentityModel.Protocols.OpenIdConnect;
using Microsoft.IdentityModel.Tokens;

namespace Verdanta.Server.Auth;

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
        // Extra names match without the document; for any other name it may have to be fetched,
        // and a failed fetch throws to the caller.
        if (_extraIssuers.Contains(issuer, StringComparer.Ordinal)) return true;
        var config = await _config.GetConfigurationAsync(ct);
        return string.Equals(config.Issuer, issuer, StringComparison.Ordinal);
    }

    public async Task<TokenValidationParameters> ParametersAsync(bool refresh, CancellationToken ct)
    {
        // Asks for the document to be read again so that newly published signing keys are seen;
        // the manager limits how often it refetches.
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
