namespace Verdanta.Platform.Cloud;

/// <summary>
/// Everything the game reaches on one game server: the tree, sign-in, functions, push topics, and
/// analytics forwarding while signed in. Without a server address every request fails with "unavailable".
/// </summary>
public sealed class CloudServices : IAsyncDisposable
{
    private readonly CloudLink _link;

    /// <param name="serverUrl">the game server, e.g. http://127.0.0.1:5317; empty for none</param>
    /// <param name="sessionFile">where the session is kept between starts; null keeps it in memory only</param>
    public CloudServices(string serverUrl, string? sessionFile, CloudOptions? options = null)
    {
        Options = options ?? new CloudOptions();
        ServerUrl = Normalize(serverUrl);
        Uri? server = ServerUrl.Length == 0 ? null : new Uri(ServerUrl + "/");
        if (server is not null && server.Scheme == Uri.UriSchemeHttp && !server.IsLoopback)
            Log.Error($"cloud: {ServerUrl} is reached over plain http: the sign-in travels unencrypted");
        _link = new CloudLink(server is null ? null : new Uri(server, IDbHub.Path.TrimStart('/')), Options);
        Database = new CloudDatabase(_link, Options);
        Functions = new CloudFunctions(_link);
        Messaging = new CloudMessaging(_link);
        var analytics = Options.ForwardAnalytics ? new AnalyticsForwarder(_link) : null;
        Auth = new CloudAuth(server, ServerUrl, sessionFile is null ? null : new SessionStore(sessionFile), _link, Options, analytics)
        {
            SessionReplaced = Messaging.Forget,
        };
    }

    /// <summary>Services that reach no server: every request fails, nobody is signed in.</summary>
    public static CloudServices Offline { get; } = new("", null, new CloudOptions { ForwardAnalytics = false });

    public string ServerUrl { get; }

    public CloudOptions Options { get; }

    public CloudDatabase Database { get; }

    public CloudAuth Auth { get; }

    public CloudFunctions Functions { get; }

    public CloudMessaging Messaging { get; }

    /// <summary>A sign-in through the system browser with the configured provider (the server's development provider by default).</summary>
    public DesktopSignIn CreateSignIn(GameSettings settings) => DesktopSignIn.FromSettings(ServerUrl, settings);

    /// <summary>
    /// Signs in through the server's development provider without a browser (--dev-sign-in, tests,
    /// bots). Unless asked, the session is not saved, so a player's own saved session stays as it was.
    /// </summary>
    public async Task<CloudUser> DevSignInAsync(string email, bool persist = false, CancellationToken ct = default)
    {
        var account = await new DesktopSignIn(ServerUrl).SignInWithHintAsync(email, ct).ConfigureAwait(false);
        return await Auth.SignInAsync(account.IdToken, persist, ct).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        Auth.StopForwarding();
        await _link.StopAsync().ConfigureAwait(false);
    }

    internal static string Normalize(string url)
    {
        var trimmed = url.Trim().TrimEnd('/');
        if (trimmed.Length == 0) return "";
        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"cloud: the server address {trimmed} is not an http or https address; online play is off");
            return "";
        }
        return u.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }
}
