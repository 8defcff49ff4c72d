using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Web;
using Duende.IdentityModel.Client;
using Duende.IdentityModel.OidcClient;
using Duende.IdentityModel.OidcClient.Browser;

namespace Verdanta.Platform.Cloud;

/// <summary>
/// OAuth 2.0 for native apps against an OpenID provider, through Duende's OidcClient (discovery, the
/// authorization request with state and PKCE, the code exchange): the system browser shows the
/// provider's page and the answer comes back to a listener on 127.0.0.1 at a free port. Without an
/// authority configured, the game server's development provider is used. The ID token's signature is
/// checked by the game server when it makes the session. A cancelled or timed-out sign-in ends the
/// task as cancelled; a refusal ends it with a <see cref="CloudException"/>.
/// </summary>
public sealed class DesktopSignIn
{
    public const string DevClientId = DevSignIn.ClientId;
    private const string DevProviderPath = DevSignIn.ProviderPath;

    private static readonly HttpMessageHandler SharedHandler = new SocketsHttpHandler { AllowAutoRedirect = false };

    private readonly HttpMessageHandler _handler;

    public DesktopSignIn(string serverUrl, string? authority = null, string? clientId = null, string? clientSecret = null, HttpMessageHandler? handler = null)
    {
        IsDevProvider = string.IsNullOrWhiteSpace(authority);
        Authority = IsDevProvider ? serverUrl.TrimEnd('/') + DevProviderPath : authority!.TrimEnd('/');
        ClientId = string.IsNullOrWhiteSpace(clientId) ? DevClientId : clientId;
        ClientSecret = string.IsNullOrEmpty(clientSecret) ? null : clientSecret;
        _handler = handler ?? SharedHandler;
    }

    public static DesktopSignIn FromSettings(string serverUrl, GameSettings settings) =>
        new(serverUrl, settings.OidcAuthority, settings.OidcClientId, settings.OidcClientSecret);

    public string Authority { get; }

    public string ClientId { get; }

    private string? ClientSecret { get; }

    // The game server's own provider names itself by the address the server bound, which differs from
    // the one the game reaches it by when a relay or proxy stands between them.
    private bool IsDevProvider { get; }

    /// <summary>How long the player has to finish in the browser.</summary>
    public TimeSpan BrowserTimeout { get; init; } = TimeSpan.FromMinutes(5);

    // The game that made this sign-in, whose main thread opens the browser.
    private readonly GameInstance _game = GameInstance.Current;
    private readonly Action<string>? _openBrowser;

    /// <summary>Opens the provider's page; by default the system's URL opener, called on the main thread of the game that made this sign-in.</summary>
    public Action<string> OpenBrowser
    {
        get => _openBrowser ?? (url => _game.Post(() => Application.OpenURL(url)));
        init => _openBrowser = value;
    }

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

    private OidcClient Client(string redirect, IBrowser browser) => new(new OidcClientOptions
    {
        Authority = Authority,
        ClientId = ClientId,
        ClientSecret = ClientSecret,
        Scope = "openid email",
        RedirectUri = redirect,
        Browser = browser,
        BrowserTimeout = BrowserTimeout,
        // The e-mail comes in the ID token; nothing else of the provider is needed.
        LoadProfile = false,
        DisablePushedAuthorization = true,
        BackchannelHandler = _handler,
        BackchannelTimeout = TimeSpan.FromSeconds(20),
        TokenClientCredentialStyle = ClientCredentialStyle.PostBody,
        Policy = new Policy { Discovery = new DiscoveryPolicy { ValidateIssuerName = !IsDevProvider, ValidateEndpoints = !IsDevProvider } },
    });

    private async Task<AccountSignIn> BrowserFlowAsync(CancellationToken ct)
    {
        var (listener, redirect) = OpenLoopback();
        try
        {
            var browser = new LoopbackBrowser(listener, OpenBrowser);
            return Read(await Run(() => Client(redirect, browser).LoginAsync(new LoginRequest { BrowserTimeout = (int)BrowserTimeout.TotalSeconds }, ct), ct).ConfigureAwait(false), ct);
        }
        finally
        {
            listener.Close();
        }
    }

    private async Task<AccountSignIn> HintFlowAsync(string email, CancellationToken ct)
    {
        var redirect = $"http://127.0.0.1:{FreePort()}/callback";
        var browser = new RedirectReader(_handler, redirect);
        var request = new LoginRequest { FrontChannelExtraParameters = new Parameters { { "login_hint", email }, { "prompt", "none" } } };
        return Read(await Run(() => Client(redirect, browser).LoginAsync(request, ct), ct).ConfigureAwait(false), ct);
    }

    private static async Task<LoginResult> Run(Func<Task<LoginResult>> login, CancellationToken ct)
    {
        try
        {
            return await login().ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !ct.IsCancellationRequested)
        {
            throw Failure(ErrorCodes.Unavailable, "The sign-in provider cannot be reached.");
        }
        catch (InvalidOperationException e)
        {
            // The client library's word for a discovery document it could not load or accept.
            throw Failure(ErrorCodes.Unavailable, $"The sign-in provider's discovery failed: {Clip(e.Message)}");
        }
    }

    private static AccountSignIn Read(LoginResult result, CancellationToken ct)
    {
        if (result.IsError)
        {
            var error = result.Error ?? "";
            // The player closed the page, refused, or did not finish in time.
            if (error is "UserCancel" or "Timeout" or "access_denied" or "login_required" or "consent_required" or "interaction_required")
                throw new OperationCanceledException("The player did not sign in.", ct);
            if (error.Contains("discovery", StringComparison.OrdinalIgnoreCase) || error.Contains("Error connecting", StringComparison.OrdinalIgnoreCase))
                throw Failure(ErrorCodes.Unavailable, "The sign-in provider cannot be reached.");
            throw Failure(ErrorCodes.InvalidToken, $"The provider refused: {Clip(error)}.");
        }
        if (result.IdentityToken is not { Length: > 0 } idToken) throw Failure(ErrorCodes.InvalidToken, "The provider's answer carries no ID token.");
        var email = result.User?.FindFirst("email")?.Value;
        if (string.IsNullOrEmpty(email)) throw Failure(ErrorCodes.InvalidToken, "The ID token carries no e-mail address.");
        return new AccountSignIn(idToken, email);
    }

    /// <summary>The system browser: opens the start page and waits on the loopback listener for the answer to this very request.</summary>
    private sealed class LoopbackBrowser(HttpListener listener, Action<string> open) : IBrowser
    {
        public async Task<BrowserResult> InvokeAsync(BrowserOptions options, CancellationToken ct = default)
        {
            var state = HttpUtility.ParseQueryString(new Uri(options.StartUrl).Query)["state"] ?? "";
            open(options.StartUrl);
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
            limit.CancelAfter(options.Timeout);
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
                    if (ct.IsCancellationRequested) throw new OperationCanceledException(ct);
                    if (limit.IsCancellationRequested) return new BrowserResult { ResultType = BrowserResultType.Timeout, Error = "Timeout" };
                    return new BrowserResult { ResultType = BrowserResultType.UnknownError, Error = "The sign-in's loopback listener stopped." };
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
                    return error is "access_denied" or "login_required" or "consent_required" or "interaction_required"
                        ? new BrowserResult { ResultType = BrowserResultType.UserCancel, Error = "UserCancel" }
                        : new BrowserResult { ResultType = BrowserResultType.Success, Response = url.ToString() };
                }
                if (answer["code"] is not { Length: > 0 })
                {
                    Respond(context, 400, "The answer carries no code.");
                    continue;
                }
                Respond(context, 200, "Signed in. You can close this tab and return to Verdanta.");
                return new BrowserResult { ResultType = BrowserResultType.Success, Response = url.ToString() };
            }
        }
    }

    /// <summary>No browser: asks for the start page and reads the provider's redirect to the loopback address.</summary>
    private sealed class RedirectReader(HttpMessageHandler handler, string redirect) : IBrowser
    {
        public async Task<BrowserResult> InvokeAsync(BrowserOptions options, CancellationToken ct = default)
        {
            using var http = new HttpClient(handler, disposeHandler: false) { Timeout = TimeSpan.FromSeconds(20) };
            using var response = await http.GetAsync(options.StartUrl, ct).ConfigureAwait(false);
            if ((int)response.StatusCode is < 300 or > 399 || response.Headers.Location is not { } location)
                throw Failure(ErrorCodes.Unavailable, $"The provider answered with HTTP {(int)response.StatusCode} instead of a redirect.");
            if (!location.IsAbsoluteUri || !location.GetLeftPart(UriPartial.Path).Equals(redirect, StringComparison.Ordinal))
                throw Failure(ErrorCodes.InvalidToken, "The provider redirected somewhere else.");
            return new BrowserResult { ResultType = BrowserResultType.Success, Response = location.ToString() };
        }
    }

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
        throw Failure(ErrorCodes.Unavailable, "No loopback port could be opened for the sign-in's answer.");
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

    private static bool SameSecret(string? a, string b) =>
        a is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    private static string Clip(string s)
    {
        var clean = new string(s.Where(c => !char.IsControl(c)).Take(60).ToArray());
        return clean.Length == 0 ? "unknown" : clean;
    }

    private static CloudException Failure(string code, string sentence) => new(new DatabaseError(code, code + ": " + sentence, false));
}
