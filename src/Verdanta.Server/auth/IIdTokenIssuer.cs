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
