/*
 * Authenticates a request by its session token. The handler takes the token from the request, has
 * SessionTokens check signature, lifetime and revocation, and wraps the resulting Caller in a
 * ticket that carries the token's own expiry. SessionTokens.FromPrincipal can read the Caller back
 * from that ticket's principal.
 */
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Verdanta.Server.Auth;

/// <summary>Reads the session token from the bearer header or, on the hub, the access_token query parameter.</summary>
public sealed class SessionAuthentication(
    IOptionsMonitor<AuthenticationSchemeOptions> options,
    ILoggerFactory logger,
    UrlEncoder encoder,
    SessionTokens tokens) : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "session";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string? token = null;
        var header = Request.Headers.Authorization.ToString();
        // The query is consulted only when there is no bearer header, and only under the hub's
        // path; 7 is the length of "Bearer ".
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) token = header[7..].Trim();
        else if (Request.Path.StartsWithSegments(IDbHub.Path)) token = Request.Query["access_token"].ToString();
        // No token leaves the request anonymous, whereas a bad one is reported as a failure.
        if (string.IsNullOrEmpty(token)) return AuthenticateResult.NoResult();
        var valid = await tokens.ValidateAsync(token);
        if (valid is null) return AuthenticateResult.Fail("The session token is not valid.");
        var properties = new AuthenticationProperties { ExpiresUtc = valid.Value.ExpiresAt };
        return AuthenticateResult.Success(new AuthenticationTicket(SessionTokens.Principal(valid.Value.Caller, SchemeName), properties, SchemeName));
    }
}
