/*
 * Exercises sign-in from end to end over HTTP and SignalR. The development provider issues a code,
 * the code is redeemed for an ID token, and /auth/session turns that into a session token which
 * opens the hub, can be refreshed and can be revoked by an operator. Most tests use the class's
 * shared server through the Server property. Those that advance the clock or need their own
 * settings start a separate one, so that the others keep their sessions and limits.
 */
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
    /// <summary>
    /// One server serves the whole class, so accounts made by one test are still there in the next;
    /// tests use addresses of their own to stay apart.
    /// </summary>
    private TestServer Server => fixture.Server;

    /// <summary>
    /// Checks the error code in the body as well as the 401, so a refusal from some other layer
    /// does not pass for a rejected token.
    /// </summary>
    private static async Task AssertRefusedAsync(HttpResponseMessage reply)
    {
        Assert.Equal(HttpStatusCode.Unauthorized, reply.StatusCode);
        Assert.Equal("invalid_token", (await reply.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString());
    }

    [Fact]
    public async Task TheSameAccountGetsTheSameUserIdAtEverySignIn()
    {
        // The random part makes the account new on the shared server, so the first sign-in really
        // creates its user id.
        var email = $"same.{Guid.NewGuid():N}@example.com";
        var first = await Player.SessionAsync(Server.Url, await Player.DevIdTokenAsync(Server.Url, email));
        // The address in capitals must lead to the same account, and the session gives it back in
        // lower case, as the check on second.Email shows.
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
        // The forgery copies the issuer, audience, times, subject and key id of a genuine token
        // and is signed with a freshly made RSA key. The signature is thus what has to give it
        // away; a check that trusted the key id alone would let it in.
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
        // Header and claims stay genuine and the signature keeps its length, but its last four
        // characters are replaced.
        await AssertRefusedAsync(await Player.PostSessionAsync(Server.Url, parts[0] + "." + parts[1] + "." + parts[2][..^4] + "AAAA"));
        await AssertRefusedAsync(await Player.PostSessionAsync(Server.Url, "not-a-token"));
        // The body is valid JSON but an array, with no token to read; it must be answered like a
        // bad token and not as a server error.
        var body = await new HttpClient().PostAsync(new Uri(Server.Url, "/auth/session"), new StringContent("[]"));
        await AssertRefusedAsync(body);

        await using var late = await TestServer.StartAsync();
        var soon = await Player.DevIdTokenAsync(late.Url, "late@example.com");
        // Twelve minutes must take the token past its expiry and any leeway the check allows. The
        // clock belongs to this separate server, so the shared one is not moved.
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
        // The dictionary is reused: the first server has already started with the client id
        // verdanta, and the second starts with the changed one. The servers differ in nothing
        // else, so the later refusal comes from the audience.
        settings["Identity:Providers:0:ClientId"] = "some-other-client";
        await using var strict = await TestServer.StartAsync(settings);

        var idToken = await Player.DevIdTokenAsync(provider.Url, "external@example.com");
        var session = await Player.SessionAsync(accepting.Url, idToken);
        Assert.Equal("external@example.com", session.Email);
        // The same ID token gives another user id at the provider's own server, so ids must not be
        // expected to match between servers.
        Assert.NotEqual((await Player.SessionAsync(provider.Url, idToken)).Uid, session.Uid);
        var reply = await Player.PostSessionAsync(strict.Url, idToken);
        Assert.Equal(HttpStatusCode.Unauthorized, reply.StatusCode);
        // The description tells a wrong audience apart from a bad signature, which would be a 401
        // as well.
        Assert.Contains("another client", (await reply.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error_description").GetString());
    }

    [Fact]
    public async Task TheHubRefusesConnectionsWithoutAValidSessionToken()
    {
        await using var genuine = await Server.SignInAsync("hub");
        // A genuine token with its last three characters replaced, so it has the right shape and
        // fails on its content.
        await using var tampered = Player.Connect(Server.Url, genuine.Token[..^3] + "abc");
        // The client reports a refused connection as an exception, and the status is found in its
        // message; the exception's type is left open.
        Assert.Contains("401", (await Assert.ThrowsAnyAsync<Exception>(() => tampered.StartAsync())).Message);
        await using var anonymous = Player.Connect(Server.Url, "");
        Assert.Contains("401", (await Assert.ThrowsAnyAsync<Exception>(() => anonymous.StartAsync())).Message);
        // The token as the access_token query parameter, as browser clients send it.
        var viaQuery = new HubConnectionBuilder()
            .WithUrl(new Uri(Server.Url, "/db?access_token=" + Uri.EscapeDataString(genuine.Token)), o => o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets)
            .Build();
        // A hub call follows the start, because an answer from ServerTime proves more than an open
        // connection does.
        await viaQuery.StartAsync();
        Assert.True(await viaQuery.InvokeAsync<long>(nameof(IDbHub.ServerTime)) > 0);
        await viaQuery.DisposeAsync();
    }

    [Fact]
    public async Task TheDevelopmentProviderHoldsToCodeAndPkceRules()
    {
        // Redirects are not followed, since the tests read the code or the error from the Location
        // header and nothing listens at the callback address.
        var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        var (code, verifier, redirect) = await Player.DevCodeAsync(Server.Url, "pkce@example.com");
        // Swaps the verifier's last character for another one, b if it was a and otherwise a, so
        // the wrong verifier differs for any input and keeps a valid form.
        var wrong = await Player.RedeemAsync(Server.Url, code, verifier[..^1] + (verifier[^1] == 'a' ? 'b' : 'a'), redirect);
        Assert.Equal(HttpStatusCode.BadRequest, wrong.StatusCode);
        // A code is spent by its first redemption, right or wrong.
        Assert.Equal(HttpStatusCode.BadRequest, (await Player.RedeemAsync(Server.Url, code, verifier, redirect)).StatusCode);
        // The first code is used up, so the successful redemption and its replay need a new one.
        var (code2, verifier2, redirect2) = await Player.DevCodeAsync(Server.Url, "pkce@example.com");
        Assert.Equal(HttpStatusCode.OK, (await Player.RedeemAsync(Server.Url, code2, verifier2, redirect2)).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Player.RedeemAsync(Server.Url, code2, verifier2, redirect2)).StatusCode);

        // The challenge is 43 characters long, the length of a SHA-256 hash in base64url, so the
        // request is well formed. No verifier is needed for it, because these requests stop before
        // a code is redeemed.
        string Authorize(string redirectUri, string extra) =>
            new Uri(Server.Url, "/dev-idp/authorize").ToString() + "?response_type=code&client_id=verdanta&state=s&code_challenge_method=S256"
            + "&code_challenge=" + new string('a', 43) + "&redirect_uri=" + Uri.EscapeDataString(redirectUri) + extra;
        // With prompt=none the provider may not show a page, and without a login_hint it does not
        // know whom to sign in, so it sends the error back by redirect.
        var noHint = await http.GetAsync(Authorize("http://127.0.0.1:9/cb", "&prompt=none"));
        Assert.Equal("login_required", QueryHelpers.ParseQuery(noHint.Headers.Location!.Query)["error"].ToString());
        var form = await http.GetAsync(Authorize("http://localhost:9/cb", ""));
        Assert.Equal(HttpStatusCode.OK, form.StatusCode);
        Assert.Contains("<form", await form.Content.ReadAsStringAsync());
        // A redirect address that is not on this machine gets a plain 400. Redirecting there, even
        // with an error, would make the provider send browsers to an outside host.
        var remote = await http.GetAsync(Authorize("http://example.com/cb", "&prompt=none&login_hint=a@example.com"));
        Assert.Equal(HttpStatusCode.BadRequest, remote.StatusCode);
    }

    /// <summary>
    /// Builds a request that is answered at once, with a code or an error in the redirect. The hint
    /// and the port are parameters because pending sign-ins are limited by each of them, and the
    /// hint is escaped so that unusual characters arrive intact.
    /// </summary>
    private static string DevAuthorize(Uri server, string hint, int port) =>
        new Uri(server, "/dev-idp/authorize").ToString() + "?response_type=code&client_id=verdanta&state=s&code_challenge_method=S256&prompt=none"
        + "&code_challenge=" + new string('a', 43) + "&redirect_uri=" + Uri.EscapeDataString($"http://127.0.0.1:{port}/cb") + "&login_hint=" + Uri.EscapeDataString(hint);

    [Fact]
    public async Task OneClientFillsOnlyItsOwnShareOfPendingSignIns()
    {
        // A limit of 3 lets a few requests fill a share. The server is separate because both the
        // setting and the clock are changed.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["DevIdentity:MaxPendingPerClient"] = "3" });
        var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        async Task<HttpResponseMessage> Ask(string hint, int port) => await http.GetAsync(DevAuthorize(server.Url, hint, port));
        var codes = new List<string>();
        // Three pending codes for one login_hint (on three ports), and three on one port (for three hints).
        for (var i = 0; i < 3; i++)
        {
            var issued = await Ask("flood@example.com", 4000 + i);
            Assert.Equal(HttpStatusCode.Redirect, issued.StatusCode);
            codes.Add(QueryHelpers.ParseQuery(issued.Headers.Location!.Query)["code"].ToString());
            Assert.Equal(HttpStatusCode.Redirect, (await Ask($"port{i}@example.com", 5000)).StatusCode);
        }
        // The first pair has a full hint and a new port, the second a new hint and a full port, so
        // each of the two counts has to refuse by itself.
        foreach (var (hint, port) in new[] { ("flood@example.com", 4100), ("port3@example.com", 5000) })
        {
            var busy = await Ask(hint, port);
            Assert.Equal(HttpStatusCode.TooManyRequests, busy.StatusCode);
            // The client is told when to try again, and the wait is at least a second so that it
            // does not retry at once.
            Assert.InRange(busy.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);
        }
        // Other clients sign in as before.
        Assert.Equal(HttpStatusCode.Redirect, (await Ask("someone@example.com", 4200)).StatusCode);
        // A used code goes at once; expired ones go with their time.
        await Player.RedeemAsync(server.Url, codes[0], new string('v', 43), "http://127.0.0.1:4000/cb");
        // The redemption above carries a verifier that does not fit, yet it spends the code. The
        // hint drops from three pending to two, this request makes it three again, and the next
        // one is refused.
        Assert.Equal(HttpStatusCode.Redirect, (await Ask("flood@example.com", 4300)).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Ask("flood@example.com", 4400)).StatusCode);
        // Just over the longest wait that Retry-After may give, so the pending codes have expired
        // and both the hint and the port have room again.
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(HttpStatusCode.Redirect, (await Ask("flood@example.com", 4400)).StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, (await Ask("port3@example.com", 5000)).StatusCode);
    }

    /// <summary>
    /// The second column is matched word for word by the switch in the test, and a text it does not
    /// know falls to the long name. The 2000 fields come to about 15 KB, far less than the single
    /// large value, so they cover a form that is large by its number of fields.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> OversizedForms => new()
    {
        // endpoint, what the form holds, status
        { "/dev-idp/token", "one value of 100 KB", HttpStatusCode.RequestEntityTooLarge },
        { "/dev-idp/token", "2000 fields", HttpStatusCode.RequestEntityTooLarge },
        { "/dev-idp/authorize", "one value of 100 KB", HttpStatusCode.RequestEntityTooLarge },
        { "/dev-idp/authorize", "2000 fields", HttpStatusCode.RequestEntityTooLarge },
        { "/dev-idp/authorize", "a name of 1 KB", HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(OversizedForms))]
    public async Task OversizedFormsAreRefusedWithTheirStatus(string endpoint, string shape, HttpStatusCode expected)
    {
        var http = new HttpClient();
        var fields = shape switch
        {
            "one value of 100 KB" => new Dictionary<string, string> { ["grant_type"] = "authorization_code", ["code"] = new string('c', 100 * 1024) },
            "2000 fields" => Enumerable.Range(0, 2000).ToDictionary(i => "f" + i, _ => "x"),
            _ => new Dictionary<string, string> { [new string('k', 1024)] = "x" },
        };
        var reply = await http.PostAsync(new Uri(Server.Url, endpoint), new FormUrlEncodedContent(fields));
        Assert.Equal(expected, reply.StatusCode);
        // Sent without its length up front, the large value is stopped while it is read.
        if (shape == "one value of 100 KB")
        {
            // The form is encoded to text first, because this content must go out without a known
            // length. Clearing Content-Length and asking for chunked transfer belong together:
            // with a length in the header the server could refuse before reading anything.
            var chunked = new StringContent(await new FormUrlEncodedContent(fields).ReadAsStringAsync(), System.Text.Encoding.ASCII, "application/x-www-form-urlencoded");
            chunked.Headers.ContentLength = null;
            var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Server.Url, endpoint)) { Content = chunked };
            request.Headers.TransferEncodingChunked = true;
            Assert.Equal(expected, (await http.SendAsync(request)).StatusCode);
        }
    }

    /// <summary>
    /// The characters are a right-to-left override, a pair of isolates and a right-to-left mark.
    /// They are invisible but can change the order in which an address is displayed, so one account
    /// could be made to look like another.
    /// </summary>
    [Theory]
    [InlineData("a\u202Eb@example.com")]
    [InlineData("\u2066evil\u2069@example.com")]
    [InlineData("a\u200Fb@example.com")]
    public async Task AddressesWithDirectionControlsDoNotSignIn(string escaped)
    {
        var email = System.Text.RegularExpressions.Regex.Unescape(escaped);
        var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        // The address is refused the same way as a missing hint, with login_required in the
        // redirect and no code.
        var reply = await http.GetAsync(DevAuthorize(Server.Url, email, 4500));
        Assert.Equal("login_required", QueryHelpers.ParseQuery(reply.Headers.Location!.Query)["error"].ToString());
    }

    private static readonly HttpClient Plain = new();

    /// <summary>
    /// Sends a session token or the operator's key as the bearer, and no body when json is null.
    /// The message is built anew for each call because HttpClient does not send the same one twice.
    /// </summary>
    private static Task<HttpResponseMessage> PostWithBearerAsync(Uri url, string bearer, string? json = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = json is null ? null : new StringContent(json, System.Text.Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);
        return Plain.SendAsync(request);
    }

    /// <summary>
    /// Counted from sign-in, the refresh comes at hour 20 and the last checks at hour 25. The first
    /// session ends at hour 24 and the refreshed one at hour 44, so at hour 25 exactly one of them
    /// holds.
    /// </summary>
    [Fact]
    public async Task ASessionIsRefreshedWhileValidAndEndsAfterItsLifetime()
    {
        await using var server = await TestServer.StartAsync();
        await using var p = await server.SignInAsync("refresher");
        server.Clock.Advance(TimeSpan.FromHours(20));
        var reply = await PostWithBearerAsync(new Uri(server.Url, "/auth/refresh"), p.Token);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        var body = await reply.Content.ReadFromJsonAsync<JsonElement>();
        var fresh = body.GetProperty("token").GetString()!;
        Assert.Equal(p.Uid, body.GetProperty("uid").GetString());
        // The new lifetime is a full 24 hours, 86,400,000 ms, from the moment of the refresh, and
        // not what was left of the old one.
        Assert.Equal(server.Clock.NowMs + 24 * 3_600_000L, body.GetProperty("expires_at").GetInt64());
        // A day after the first sign-in the old session is over, the refreshed one holds.
        server.Clock.Advance(TimeSpan.FromHours(5));
        Assert.Equal(HttpStatusCode.Unauthorized, (await PostWithBearerAsync(new Uri(server.Url, "/auth/refresh"), p.Token)).StatusCode);
        await using var hub = Player.Connect(server.Url, fresh);
        await hub.StartAsync();
        Assert.True(await hub.InvokeAsync<long>(nameof(IDbHub.ServerTime)) > 0);
    }

    [Fact]
    public async Task AnOperatorSignsAPlayerOutEverywhereWithoutChangingTheKey()
    {
        await using var server = await TestServer.StartAsync();
        await using var p = await server.SignInAsync("revoked");
        await using var other = await server.SignInAsync("bystander");
        // The server keeps the operator's key as a text file in its data directory, and the test
        // reads it there as an operator would.
        var key = await File.ReadAllTextAsync(Path.Combine(server.DataDir, "admin.key"));
        var revoke = new Uri(server.Url, "/admin/revoke");
        var body = $$"""{"uid":"{{p.Uid}}"}""";
        // A nearly right key and a missing one both get 401; with the right key a malformed uid
        // gets 400. None of these may sign the player out, since the real revocation below expects
        // the connection still to be open.
        Assert.Equal(HttpStatusCode.Unauthorized, (await PostWithBearerAsync(revoke, key[..^2] + "xx", body)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Plain.PostAsync(revoke, new StringContent(body))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await PostWithBearerAsync(revoke, key, """{"uid":"not an id"}""")).StatusCode);

        var closed = new TaskCompletionSource();
        // Attached before the revocation is sent; the connection might otherwise close before
        // anyone listens, and the wait would run out.
        p.Hub.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };
        Assert.Equal(HttpStatusCode.OK, (await PostWithBearerAsync(revoke, key, body)).StatusCode);
        // The open connection goes, the token opens no other and is not refreshed.
        await closed.Task.WaitAsync(Player.Patience);
        await using var again = Player.Connect(server.Url, p.Token);
        Assert.Contains("401", (await Assert.ThrowsAnyAsync<Exception>(() => again.StartAsync())).Message);
        Assert.Equal(HttpStatusCode.Unauthorized, (await PostWithBearerAsync(new Uri(server.Url, "/auth/refresh"), p.Token)).StatusCode);
        // Everyone else plays on, and the player signs in afresh as the same player.
        Assert.True(await other.Hub.InvokeAsync<long>(nameof(IDbHub.ServerTime)) > 0);
        // Moves the clock on so that the new session is issued later than the revocation and the
        // two do not share a millisecond.
        server.Clock.Advance(TimeSpan.FromMilliseconds(1));
        await using var back = await Player.SignInAsync(server, p.Email);
        Assert.Equal(p.Uid, back.Uid);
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
