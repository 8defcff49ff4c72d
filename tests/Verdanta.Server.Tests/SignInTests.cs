using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Verdanta.Server.Hosting;
using Verdanta.Server.Tests.Support;

namespace Verdanta.Server.Tests;

/// <summary>ID tokens, session tokens and the development provider.</summary>
public sealed class SignInTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private TestServer Server => fixture.Server;

    private static async Task AssertRefusedAsync(HttpResponseMessage reply)
    {
        Assert.Equal(HttpStatusCode.Unauthorized, reply.StatusCode);
        Assert.Equal("invalid_token", (await reply.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString());
    }

    [Fact]
    public async Task TheSameAccountGetsTheSameUserIdAtEverySignIn()
    {
        var email = $"same.{Guid.NewGuid():N}@example.com";
        var first = await Player.SessionAsync(Server.Url, await Player.DevIdTokenAsync(Server.Url, email));
        var second = await Player.SessionAsync(Server.Url, await Player.DevIdTokenAsync(Server.Url, email.ToUpperInvariant()));
        var other = await Player.SessionAsync(Server.Url, await Player.DevIdTokenAsync(Server.Url, "x" + email));
        Assert.Equal(first.Uid, second.Uid);
        Assert.Equal(email, second.Email);
        Assert.NotEqual(first.Uid, other.Uid);
        Assert.Matches("^[0-9a-f]{32}$", first.Uid);
    }

    [Fact]
    public async Task ForgedExpiredAndMalformedIdTokensAreRefused()
    {
        var genuine = await Player.DevIdTokenAsync(Server.Url, "forger@example.com");
        var claims = new JsonWebToken(genuine);
        using var rsa = RSA.Create(2048);
        var forged = new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Issuer = claims.Issuer,
            Audience = claims.Audiences.Single(),
            Expires = claims.ValidTo,
            IssuedAt = claims.IssuedAt,
            NotBefore = claims.ValidFrom,
            Claims = new Dictionary<string, object> { ["sub"] = claims.Subject, ["email"] = "forger@example.com", ["email_verified"] = true },
            SigningCredentials = new SigningCredentials(new RsaSecurityKey(rsa) { KeyId = claims.Kid }, SecurityAlgorithms.RsaSha256),
        });
        await AssertRefusedAsync(await Player.PostSessionAsync(Server.Url, forged));
        var parts = genuine.Split('.');
        await AssertRefusedAsync(await Player.PostSessionAsync(Server.Url, parts[0] + "." + parts[1] + "." + parts[2][..^4] + "AAAA"));
        await AssertRefusedAsync(await Player.PostSessionAsync(Server.Url, "not-a-token"));
        var body = await new HttpClient().PostAsync(new Uri(Server.Url, "/auth/session"), new StringContent("[]"));
        await AssertRefusedAsync(body);

        await using var late = await TestServer.StartAsync();
        var soon = await Player.DevIdTokenAsync(late.Url, "late@example.com");
        late.Clock.Advance(TimeSpan.FromMinutes(12));
        await AssertRefusedAsync(await Player.PostSessionAsync(late.Url, soon));
    }

    [Fact]
    public async Task AConfiguredProviderIsCheckedThroughItsDiscoveryDocumentAndAudience()
    {
        // Another server's development provider stands in for an external OpenID provider.
        var provider = Server;
        var settings = new Dictionary<string, string?>
        {
            ["Identity:Providers:0:Authority"] = new Uri(provider.Url, "/dev-idp").ToString(),
            ["Identity:Providers:0:ClientId"] = "verdanta",
            ["Identity:Providers:0:RequireHttps"] = "false",
        };
        await using var accepting = await TestServer.StartAsync(settings);
        settings["Identity:Providers:0:ClientId"] = "some-other-client";
        await using var strict = await TestServer.StartAsync(settings);

        var idToken = await Player.DevIdTokenAsync(provider.Url, "external@example.com");
        var session = await Player.SessionAsync(accepting.Url, idToken);
        Assert.Equal("external@example.com", session.Email);
        Assert.NotEqual((await Player.SessionAsync(provider.Url, idToken)).Uid, session.Uid);
        var reply = await Player.PostSessionAsync(strict.Url, idToken);
        Assert.Equal(HttpStatusCode.Unauthorized, reply.StatusCode);
        Assert.Contains("another client", (await reply.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error_description").GetString());
    }

    [Fact]
    public async Task TheHubRefusesConnectionsWithoutAValidSessionToken()
    {
        await using var genuine = await Server.SignInAsync("hub");
        await using var tampered = Player.Connect(Server.Url, genuine.Token[..^3] + "abc");
        Assert.Contains("401", (await Assert.ThrowsAnyAsync<Exception>(() => tampered.StartAsync())).Message);
        await using var anonymous = Player.Connect(Server.Url, "");
        Assert.Contains("401", (await Assert.ThrowsAnyAsync<Exception>(() => anonymous.StartAsync())).Message);
        // The token as the access_token query parameter, as browser clients send it.
        var viaQuery = new HubConnectionBuilder()
            .WithUrl(new Uri(Server.Url, "/db?access_token=" + Uri.EscapeDataString(genuine.Token)), o => o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets)
            .Build();
        await viaQuery.StartAsync();
        Assert.True(await viaQuery.InvokeAsync<long>(nameof(IDbHub.ServerTime)) > 0);
        await viaQuery.DisposeAsync();
    }

    [Fact]
    public async Task TheDevelopmentProviderHoldsToCodeAndPkceRules()
    {
        var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        var (code, verifier, redirect) = await Player.DevCodeAsync(Server.Url, "pkce@example.com");
        var wrong = await Player.RedeemAsync(Server.Url, code, verifier[..^1] + (verifier[^1] == 'a' ? 'b' : 'a'), redirect);
        Assert.Equal(HttpStatusCode.BadRequest, wrong.StatusCode);
        // A code is spent by its first redemption, right or wrong.
        Assert.Equal(HttpStatusCode.BadRequest, (await Player.RedeemAsync(Server.Url, code, verifier, redirect)).StatusCode);
        var (code2, verifier2, redirect2) = await Player.DevCodeAsync(Server.Url, "pkce@example.com");
        Assert.Equal(HttpStatusCode.OK, (await Player.RedeemAsync(Server.Url, code2, verifier2, redirect2)).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Player.RedeemAsync(Server.Url, code2, verifier2, redirect2)).StatusCode);

        string Authorize(string redirectUri, string extra) =>
            new Uri(Server.Url, "/dev-idp/authorize").ToString() + "?response_type=code&client_id=verdanta&state=s&code_challenge_method=S256"
            + "&code_challenge=" + new string('a', 43) + "&redirect_uri=" + Uri.EscapeDataString(redirectUri) + extra;
        var noHint = await http.GetAsync(Authorize("http://127.0.0.1:9/cb", "&prompt=none"));
        Assert.Equal("login_required", QueryHelpers.ParseQuery(noHint.Headers.Location!.Query)["error"].ToString());
        var form = await http.GetAsync(Authorize("http://localhost:9/cb", ""));
        Assert.Equal(HttpStatusCode.OK, form.StatusCode);
        Assert.Contains("<form", await form.Content.ReadAsStringAsync());
        var remote = await http.GetAsync(Authorize("http://example.com/cb", "&prompt=none&login_hint=a@example.com"));
        Assert.Equal(HttpStatusCode.BadRequest, remote.StatusCode);
    }

    [Fact]
    public async Task TheDevelopmentProviderRefusesANonLoopbackAddress()
    {
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerHost.StartAsync(new ServerOptions
        {
            Urls = "http://0.0.0.0:0",
            DataDir = TempDir.Make(),
            DevIdentity = true,
            Logging = _ => { },
        }));
        Assert.Contains("loopback", e.Message);
    }
}
