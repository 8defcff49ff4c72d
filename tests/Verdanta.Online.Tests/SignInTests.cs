using System.Net;
using System.Text.Json;
using System.Web;
using Verdanta.Online.Tests.Support;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;

namespace Verdanta.Online.Tests;

public sealed class SignInTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private OnlineServer Server => fixture.Server;

    private static readonly CloudOptions Quiet = new() { ForwardAnalytics = false };

    [Fact]
    public async Task DevSignInGivesAStableUidAndAPrivateSessionThatTheNextStartReuses()
    {
        var pump = new Pump();
        var email = Player.NewEmail("Eve").Replace("eve", "Eve");
        await using var first = await Player.SignInAsync(Server, pump, email, persist: true);
        await using var again = await Player.SignInAsync(Server, pump, email.ToLowerInvariant(), createRecord: false);
        Assert.Matches("^[0-9a-f]{32}$", first.Uid);
        Assert.Equal(first.Uid, again.Uid);
        Assert.Equal(email.ToLowerInvariant(), first.Email);
        Assert.False(File.Exists(again.SessionFile));

        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(first.SessionFile));
        using var saved = JsonDocument.Parse(File.ReadAllText(first.SessionFile));
        Assert.Equal(["server", "token", "uid", "email", "expires_at"], saved.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(first.Uid, saved.RootElement.GetProperty("uid").GetString());
        var token = saved.RootElement.GetProperty("token").GetString()!;
        Assert.DoesNotContain(Log.Recent, l => l.Contains(token, StringComparison.Ordinal));
        Assert.DoesNotContain(token, new SessionStore(first.SessionFile).Load(Server.Url, DateTimeOffset.UtcNow)!.ToString());
        Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(first.SessionFile)!), f => f.EndsWith(".tmp", StringComparison.Ordinal));

        // The next start: signed in before any frame, and the session works.
        await using var next = new CloudServices(Server.Url, first.SessionFile, Quiet);
        Assert.Equal(first.Uid, next.Auth.CurrentUser?.UserId);
        var record = await pump.Value(next.Database.GetReference("users/" + first.Uid).GetValueAsync());
        Assert.True(record.Exists);
        // Another server never gets this session.
        await using var elsewhere = new CloudServices("http://127.0.0.1:9", first.SessionFile, Quiet);
        Assert.Null(elsewhere.Auth.CurrentUser);
        var refused = await pump.Result(elsewhere.Database.GetReference("multiplayer_version").GetValueAsync());
        Assert.Equal(ErrorCodes.PermissionDenied, refused.Error?.Code);

        next.Auth.SignOut();
        Assert.Null(next.Auth.CurrentUser);
        Assert.False(File.Exists(first.SessionFile));
        Assert.DoesNotContain(Log.Recent, l => l.Contains(token, StringComparison.Ordinal));
        pump.AssertCalm();
    }

    private sealed class Later(TimeSpan by) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + by;
    }

    [Fact]
    public async Task ASessionWithLessThanHalfADayLeftIsRenewedAsItIsUsed()
    {
        var pump = new Pump();
        await using var first = await Player.SignInAsync(Server, pump, Player.NewEmail("renew"), persist: true);
        long Expiry() => JsonDocument.Parse(File.ReadAllText(first.SessionFile)).RootElement.GetProperty("expires_at").GetInt64();
        var before = Expiry();
        // The next start, 13 hours on by the device's clock: the session is used, and renewed.
        await using var later = new CloudServices(Server.Url, first.SessionFile, new CloudOptions { ForwardAnalytics = false, Time = new Later(TimeSpan.FromHours(13)) });
        Assert.Equal(first.Uid, later.Auth.CurrentUser?.UserId);
        await pump.Until(() => Expiry() > before, "the renewed session in the saved file");
        var record = await pump.Value(later.Database.GetReference("users/" + first.Uid).GetValueAsync());
        Assert.True(record.Exists);
        pump.AssertCalm();
    }

    [Fact]
    public async Task ARefusedIdTokenLeavesThePlayerSignedOut()
    {
        var pump = new Pump();
        await using var cloud = new CloudServices(Server.Url, null, Quiet);
        const string forged = "eyJhbGciOiJub25lIn0.eyJzdWIiOiJ4In0.c2lnbmF0dXJl";
        var result = await pump.Result(cloud.Auth.SignInWithIdTokenAsync(forged));
        Assert.Equal(ErrorCodes.InvalidToken, result.Error?.Code);
        Assert.True(result.Error!.FromServer);
        Assert.Null(cloud.Auth.CurrentUser);
        Assert.DoesNotContain(Log.Recent, l => l.Contains(forged, StringComparison.Ordinal));
        pump.AssertCalm();
    }

    [Theory]
    [InlineData("form", "signed in")]
    [InlineData("forged then form", "signed in")]
    [InlineData("deny", "cancelled")]
    [InlineData("nothing", "cancelled")]
    public async Task BrowserSignInWithPkceAndALoopbackRedirect(string browser, string outcome)
    {
        var pump = new Pump();
        var email = Player.NewEmail("web");
        var fake = new FakeBrowser(pump, Server.Url, email, browser);
        Application.Services = fake;
        await using var cloud = new CloudServices(Server.Url, null, Quiet);
        var signIn = new DesktopSignIn(Server.Url) { BrowserTimeout = TimeSpan.FromSeconds(browser == "nothing" ? 2 : 30) };

        var result = await pump.Result(signIn.SignInAsync());

        var opened = Assert.Single(fake.Opened);
        Assert.True(fake.OpenedInFrame);
        var query = HttpUtility.ParseQueryString(new Uri(opened).Query);
        Assert.Equal("S256", query["code_challenge_method"]);
        Assert.Equal("code", query["response_type"]);
        Assert.Equal(DesktopSignIn.DevClientId, query["client_id"]);
        Assert.StartsWith("http://127.0.0.1:", query["redirect_uri"]);
        Assert.Equal(43, query["code_challenge"]!.Length);
        if (browser.StartsWith("forged")) Assert.Equal(HttpStatusCode.BadRequest, fake.ForgedAnswer);
        if (outcome == "cancelled")
        {
            Assert.True(result.IsCanceled);
            return;
        }
        Assert.True(result.IsCompletedSuccessfully, result.Error?.Message);
        Assert.Equal(email, result.Value.Email);
        Assert.DoesNotContain(result.Value.IdToken, result.Value.ToString());
        Assert.Contains("Signed in", fake.Landing);
        var user = await pump.Value(cloud.Auth.SignInWithIdTokenAsync(result.Value.IdToken));
        await using var dev = await Player.SignInAsync(Server, pump, email, createRecord: false);
        Assert.Equal(dev.Uid, user.UserId);
        Assert.DoesNotContain(Log.Recent, l => l.Contains(result.Value.IdToken, StringComparison.Ordinal));
        pump.AssertCalm();
    }

    /// <summary>The way to the provider, with every body the game sends on it kept.</summary>
    private sealed class RecordingHandler() : DelegatingHandler(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        public System.Collections.Concurrent.ConcurrentQueue<string> Sent { get; } = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Sent.Enqueue(request.RequestUri!.AbsolutePath + " " + (request.Content is null ? "" : await request.Content.ReadAsStringAsync(ct)));
            return await base.SendAsync(request, ct);
        }
    }

    [Fact]
    public async Task TheSignInGoesThroughTheClientLibraryToAProviderOtherThanTheGameServer()
    {
        var pump = new Pump();
        // Another server's development provider: an OpenID provider of its own issuer and keys.
        await using var provider = await OnlineServer.StartAsync();
        var recorder = new RecordingHandler();
        var email = Player.NewEmail("elsewhere");
        var signIn = new DesktopSignIn(Server.Url, authority: provider.Url + "/dev-idp", clientId: "verdanta", clientSecret: "desktop-secret", handler: recorder);

        var result = await pump.Result(signIn.SignInWithHintAsync(email));

        Assert.True(result.IsCompletedSuccessfully, result.Error?.Message);
        Assert.Equal(email, result.Value.Email);
        var payload = JsonDocument.Parse(System.Buffers.Text.Base64Url.DecodeFromChars(result.Value.IdToken.Split('.')[1])).RootElement;
        Assert.Equal(provider.Url + "/dev-idp", payload.GetProperty("iss").GetString());
        // Discovery, then the code with its PKCE verifier and the client secret in the token request's body.
        Assert.Contains(recorder.Sent, s => s.StartsWith("/dev-idp/.well-known/openid-configuration", StringComparison.Ordinal));
        var token = Assert.Single(recorder.Sent, s => s.StartsWith("/dev-idp/token ", StringComparison.Ordinal));
        Assert.Contains("client_secret=desktop-secret", token);
        Assert.Contains("code_verifier=", token);
        // The game server trusts its own provider only: it refuses the token.
        await using var cloud = new CloudServices(Server.Url, null, Quiet);
        var refused = await pump.Result(cloud.Auth.SignInWithIdTokenAsync(result.Value.IdToken));
        Assert.Equal(ErrorCodes.InvalidToken, refused.Error?.Code);
        // A provider that cannot be reached is reported as such.
        var away = await pump.Result(new DesktopSignIn(Server.Url, authority: "http://127.0.0.1:9/dev-idp").SignInWithHintAsync(email));
        Assert.Equal(ErrorCodes.Unavailable, away.Error?.Code);
        pump.AssertCalm();
    }

    /// <summary>The system browser: loads the provider's page and answers its form as a player would.</summary>
    private sealed class FakeBrowser(Pump pump, string server, string email, string behaviour) : IPlatformServices
    {
        private static readonly HttpClient Http = new();

        public List<string> Opened { get; } = [];
        public bool OpenedInFrame { get; private set; }
        public HttpStatusCode? ForgedAnswer { get; private set; }
        public string Landing { get; private set; } = "";

        public void OpenUrl(string url)
        {
            Opened.Add(url);
            OpenedInFrame = pump.InFrame;
            _ = BrowseAsync(url);
        }

        private async Task BrowseAsync(string url)
        {
            var query = HttpUtility.ParseQueryString(new Uri(url).Query);
            var redirect = query["redirect_uri"]!;
            if (behaviour == "nothing") return;
            if (behaviour.StartsWith("forged"))
            {
                using var forged = await Http.GetAsync(redirect + "?code=stolen&state=not-yours");
                ForgedAnswer = forged.StatusCode;
            }
            if (behaviour == "deny")
            {
                using var _ = await Http.GetAsync(redirect + "?error=access_denied&state=" + Uri.EscapeDataString(query["state"]!));
                return;
            }
            var page = await Http.GetStringAsync(url);
            if (!page.Contains("<form", StringComparison.Ordinal)) return;
            var fields = query.AllKeys.OfType<string>().ToDictionary(k => k, k => query[k]!);
            fields["email"] = email;
            using var answer = await Http.PostAsync(server + "/dev-idp/authorize", new FormUrlEncodedContent(fields));
            Landing = await answer.Content.ReadAsStringAsync();
        }

        public void SetClipboard(string text)
        {
        }

        public void Quit()
        {
        }
    }
}
