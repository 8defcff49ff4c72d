using System.Buffers.Text;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Web;

namespace Verdanta.Platform.Cloud;

/// <summary>
/// OAuth 2.0 for native apps against an OpenID provider: the system browser shows the provider's
/// page, the answer comes back to a listener on 127.0.0.1 at a free port, and the authorization code
/// is exchanged with its PKCE verifier. The state and the nonce are checked. Without an authority
/// configured, the game server's development provider is used. A cancelled or timed-out sign-in ends
/// the task as cancelled; a refusal ends it with a <see cref="CloudException"/>.
/// </summary>
public sealed class DesktopSignIn
{
    public const string DevClientId = DevSignIn.ClientId;
    private const string DevProviderPath = DevSignIn.ProviderPath;

    private static readonly HttpClient SharedHttp = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(20) };

    private readonly HttpClient _http;

    public DesktopSignIn(string serverUrl, string? authority = null, string? clientId = null, HttpClient? http = null)
    {
        Authority = string.IsNullOrWhiteSpace(authority) ? serverUrl.TrimEnd('/') + DevProviderPath : authority.TrimEnd('/');
        ClientId = string.IsNullOrWhiteSpace(clientId) ? DevClientId : clientId;
        _http = http ?? SharedHttp;
    }

    public static DesktopSignIn FromSettings(string serverUrl, GameSettings settings) => new(serverUrl, settings.OidcAuthority, settings.OidcClientId);

    public string Authority { get; }

    public string ClientId { get; }

    /// <summary>How long the player has to finish in the browser.</summary>
    public TimeSpan BrowserTimeout { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Opens the provider's page; by default the system's URL opener, called on the main thread.</summary>
    public Action<string> OpenBrowser { get; init; } = url => MainThread.Post(() => Application.OpenURL(url));

    /// <summary>The interactive sign-in through the system browser.</summary>
    public Task<AccountSignIn> SignInAsync(CancellationToken ct = default) => Logged(() => BrowserFlowAsync(ct));

    /// <summary>
    /// The sign-in without a browser, for the development provider: the e-mail goes as login_hint with
    /// prompt=none, and the redirect that answers is read here instead of being followed.
    /// </summary>
    public Task<AccountSignIn> SignInWithHintAsync(string email, CancellationToken ct = default) => Logged(() => HintFlowAsync(email, ct));

    private static async Task<AccountSignIn> Logged(Func<Task<AccountSignIn>> run)
    {
        try
        {
            return await run().ConfigureAwait(false);
        }
        catch (CloudException e)
        {
            Log.Error($"sign-in: {e.Error.Message}");
            throw;
        }
        catch (OperationCanceledException)
        {
            Log.Info("sign-in: cancelled");
            throw;
        }
    }

    private sealed record Request(string Verifier, string State, string Nonce, string Redirect, string Url);

    private async Task<AccountSignIn> BrowserFlowAsync(CancellationToken ct)
    {
        var endpoints = await DiscoverAsync(ct).ConfigureAwait(false);
        var (listener, redirect) = OpenLoopback();
        try
        {
            var request = NewRequest(endpoints.Authorize, redirect, []);
            OpenBrowser(request.Url);
            var code = await AwaitCallbackAsync(listener, request.State, ct).ConfigureAwait(false);
            return await RedeemAsync(endpoints.Token, request, code, ct).ConfigureAwait(false);
        }
        finally
        {
            listener.Close();
        }
    }

    private async Task<AccountSignIn> HintFlowAsync(string email, CancellationToken ct)
    {
        var endpoints = await DiscoverAsync(ct).ConfigureAwait(false);
        var redirect = $"http://127.0.0.1:{FreePort()}/callback";
        var request = NewRequest(endpoints.Authorize, redirect, [("login_hint", email), ("prompt", "none")]);
        using var response = await Send(() => _http.GetAsync(request.Url, ct), ct).ConfigureAwait(false);
        if ((int)response.StatusCode is < 300 or > 399 || response.Headers.Location is not { } location)
            throw Failure(DatabaseError.Unavailable, $"The provider answered with HTTP {(int)response.StatusCode} instead of a redirect.");
        if (!location.IsAbsoluteUri || !location.GetLeftPart(UriPartial.Path).Equals(redirect, StringComparison.Ordinal))
            throw Failure(DatabaseError.InvalidToken, "The provider redirected somewhere else.");
        var answer = HttpUtility.ParseQueryString(location.Query);
        if (!SameSecret(answer["state"], request.State)) throw Failure(DatabaseError.InvalidToken, "The provider's answer carries the wrong state.");
        if (answer["error"] is { } error) throw Failure(DatabaseError.InvalidToken, $"The provider refused: {Clip(error)}.");
        if (answer["code"] is not { Length: > 0 } code) throw Failure(DatabaseError.InvalidToken, "The provider's answer carries no code.");
        return await RedeemAsync(endpoints.Token, request, code, ct).ConfigureAwait(false);
    }

    private sealed record Endpoints(string Authorize, string Token);

    private async Task<Endpoints> DiscoverAsync(CancellationToken ct)
    {
        var url = Authority + "/.well-known/openid-configuration";
        using var response = await Send(() => _http.GetAsync(url, ct), ct).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.OK)
            throw Failure(DatabaseError.Unavailable, $"The sign-in provider's discovery answered HTTP {(int)response.StatusCode}.");
        try
        {
            using var doc = JsonDocument.Parse(await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false));
            var authorize = doc.RootElement.GetProperty("authorization_endpoint").GetString();
            var token = doc.RootElement.GetProperty("token_endpoint").GetString();
            if (!IsWebUrl(authorize) || !IsWebUrl(token)) throw new JsonException();
            return new Endpoints(authorize!, token!);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw Failure(DatabaseError.Unavailable, "The sign-in provider's discovery document was not understood.");
        }
    }

    private static bool IsWebUrl(string? s) => Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp);

    private Request NewRequest(string authorizeEndpoint, string redirect, (string, string)[] extra)
    {
        var verifier = RandomText(32);
        var state = RandomText(24);
        var nonce = RandomText(24);
        var challenge = Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        (string, string)[] parameters =
        [
            ("response_type", "code"),
            ("client_id", ClientId),
            ("redirect_uri", redirect),
            ("scope", "openid email"),
            ("state", state),
            ("nonce", nonce),
            ("code_challenge", challenge),
            ("code_challenge_method", "S256"),
            .. extra,
        ];
        var query = string.Join('&', parameters.Select(p => Uri.EscapeDataString(p.Item1) + "=" + Uri.EscapeDataString(p.Item2)));
        var url = authorizeEndpoint + (authorizeEndpoint.Contains('?') ? "&" : "?") + query;
        return new Request(verifier, state, nonce, redirect, url);
    }

    private static string RandomText(int bytes) => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(bytes));

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        try
        {
            return ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        finally
        {
            probe.Stop();
        }
    }

    private static (HttpListener Listener, string Redirect) OpenLoopback()
    {
        for (int i = 0; i < 8; i++)
        {
            var port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return (listener, $"http://127.0.0.1:{port}/callback");
            }
            catch (HttpListenerException)
            {
                listener.Close();
            }
        }
        throw Failure(DatabaseError.Unavailable, "No loopback port could be opened for the sign-in's answer.");
    }

    /// <summary>Waits for the browser to bring the answer; requests with another state are turned away.</summary>
    private async Task<string> AwaitCallbackAsync(HttpListener listener, string state, CancellationToken ct)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(BrowserTimeout);
        using var stop = limit.Token.Register(listener.Stop);
        while (true)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                if (limit.IsCancellationRequested) throw new OperationCanceledException("The sign-in was not finished in time.", e, ct);
                throw Failure(DatabaseError.Unavailable, "The sign-in's loopback listener stopped.");
            }
            var url = context.Request.Url;
            if (url is null || url.AbsolutePath != "/callback")
            {
                Respond(context, 404, "Nothing here.");
                continue;
            }
            var answer = HttpUtility.ParseQueryString(url.Query);
            if (!SameSecret(answer["state"], state))
            {
                Respond(context, 400, "This answer does not belong to the sign-in that Verdanta started.");
                continue;
            }
            if (answer["error"] is { } error)
            {
                Respond(context, 200, "The sign-in was not completed. You can close this tab and return to Verdanta.");
                if (error is "access_denied" or "login_required" or "consent_required" or "interaction_required")
                    throw new OperationCanceledException("The player did not sign in.", ct);
                throw Failure(DatabaseError.InvalidToken, $"The provider refused: {Clip(error)}.");
            }
            if (answer["code"] is not { Length: > 0 } code)
            {
                Respond(context, 400, "The answer carries no code.");
                continue;
            }
            Respond(context, 200, "Signed in. You can close this tab and return to Verdanta.");
            return code;
        }
    }

    private static void Respond(HttpListenerContext context, int status, string text)
    {
        try
        {
            var body = Encoding.UTF8.GetBytes("<!doctype html><html><head><meta charset=\"utf-8\"><title>Verdanta</title></head><body><p>"
                + WebUtility.HtmlEncode(text) + "</p></body></html>");
            context.Response.StatusCode = status;
            context.Response.ContentType = "text/html; charset=utf-8";
            context.Response.Headers["Cache-Control"] = "no-store";
            context.Response.ContentLength64 = body.Length;
            context.Response.OutputStream.Write(body);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The browser went away; the sign-in goes on regardless.
        }
    }

    private async Task<AccountSignIn> RedeemAsync(string tokenEndpoint, Request request, string code, CancellationToken ct)
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["redirect_uri"] = request.Redirect,
            ["client_id"] = ClientId,
            ["code_verifier"] = request.Verifier,
        });
        using var response = await Send(() => _http.PostAsync(tokenEndpoint, form, ct), ct).ConfigureAwait(false);
        JsonElement answer = default;
        try
        {
            answer = JsonSerializer.Deserialize<JsonElement>(await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false));
        }
        catch (JsonException)
        {
        }
        string? Text(string name) =>
            answer.ValueKind == JsonValueKind.Object && answer.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (response.StatusCode != HttpStatusCode.OK)
            throw Failure(DatabaseError.InvalidToken, $"The provider refused the code: {Clip(Text("error") ?? $"HTTP {(int)response.StatusCode}")}.");
        var idToken = Text("id_token") ?? throw Failure(DatabaseError.InvalidToken, "The provider's answer carries no ID token.");
        var claims = Claims(idToken) ?? throw Failure(DatabaseError.InvalidToken, "The ID token is not a JWT.");
        // The server checks the signature; the nonce ties the token to this very request.
        if (!claims.TryGetValue("nonce", out var nonce) || !SameSecret(nonce, request.Nonce))
            throw Failure(DatabaseError.InvalidToken, "The ID token was not issued for this sign-in.");
        if (!claims.TryGetValue("email", out var email) || string.IsNullOrEmpty(email))
            throw Failure(DatabaseError.InvalidToken, "The ID token carries no e-mail address.");
        return new AccountSignIn(idToken, email);
    }

    private static Dictionary<string, string>? Claims(string jwt)
    {
        var parts = jwt.Split('.');
        if (parts.Length != 3) return null;
        try
        {
            using var doc = JsonDocument.Parse(Base64Url.DecodeFromChars(parts[1]));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var claims = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) claims[p.Name] = p.Value.GetString()!;
            }
            return claims;
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return null;
        }
    }

    private static async Task<HttpResponseMessage> Send(Func<Task<HttpResponseMessage>> send, CancellationToken ct)
    {
        try
        {
            return await send().ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !ct.IsCancellationRequested)
        {
            throw Failure(DatabaseError.Unavailable, "The sign-in provider cannot be reached.");
        }
    }

    private static bool SameSecret(string? a, string b) =>
        a is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    private static string Clip(string s)
    {
        var clean = new string(s.Where(c => !char.IsControl(c)).Take(60).ToArray());
        return clean.Length == 0 ? "unknown" : clean;
    }

    private static CloudException Failure(string code, string sentence) => new(new DatabaseError(code, code + ": " + sentence, false));
}
