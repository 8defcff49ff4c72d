using System.Net;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Metrics;
using StackExchange.Redis;
using Verdanta.Server.Auth;
using Verdanta.Server.Cluster;
using Verdanta.Server.Fanout;
using Verdanta.Server.Hub;
using Verdanta.Server.Match;
using Verdanta.Server.Rules;
using Verdanta.Server.Storage;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Hosting;

/// <summary>Starts the server, from the command line or inside another program.</summary>
public static class ServerHost
{
    public const string DefaultUrls = "http://127.0.0.1:5317";

    // SignalR's MessagePack protocol as it names itself in the handshake; checked when it is made.
    internal const string MessagePackName = "messagepack";
    internal const int MessagePackVersion = 2;

    /// <summary>The command line: ASP.NET Core settings (appsettings.json, environment, arguments), runs until stopped.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // appsettings.json is read once: watching it for changes watches the whole working folder, and a
        // data folder inside it would wake the watcher on every write of the database.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = ["--hostBuilder:reloadConfigOnChange=false", .. TranslateArguments(args)] });
        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(DefaultUrls);
        ServerSettings settings;
        try
        {
            settings = ServerSettings.From(builder.Configuration);
        }
        catch (InvalidOperationException e)
        {
            await Console.Error.WriteLineAsync(e.Message);
            return 2;
        }
        try
        {
            await using var server = await StartAsync(builder, settings, TimeProvider.System, ConsoleWarnings, CancellationToken.None);
            Console.WriteLine($"Verdanta.Server listening on {string.Join(' ', server.Urls)}");
            await server.WaitForShutdownAsync();
            return 0;
        }
        catch (InvalidOperationException e)
        {
            await Console.Error.WriteLineAsync(e.Message);
            return 1;
        }
    }

    /// <summary>Starts a server in this process; dispose the result to stop it.</summary>
    public static Task<RunningServer> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        // A server inside another program listens on plain HTTP and takes its settings from the caller
        // alone: the empty host with Kestrel's core and routing's core leaves out what it would load and
        // never use there (IIS integration, HTTPS endpoint configuration, HTTP/3, regex route
        // constraints, hosting start-up assemblies and the metadata reader that looks for them, settings
        // files, environment and command-line settings, console logging). Nothing watches the
        // program's folder.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        var values = new Dictionary<string, string?>(options.Settings)
        {
            ["DataDir"] = options.DataDir,
            ["DevIdentity:Enabled"] = options.DevIdentity ? "true" : "false",
        };
        builder.Configuration.AddInMemoryCollection(values);
        builder.WebHost.UseUrls(options.Urls);
        // A server inside another program is stopped by that program: the process's signals
        // (SIGTERM, Ctrl+C) are the host program's to answer, not the server's.
        builder.Services.AddSingleton<IHostLifetime, HostedInProcessLifetime>();
        if (options.ShutdownTimeout is TimeSpan timeout) builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = timeout);
        builder.Logging.ClearProviders();
        if (options.Logging is not null) options.Logging(builder.Logging);
        else ConsoleWarnings(builder.Logging);
        return StartAsync(builder, ServerSettings.From(builder.Configuration), options.Clock ?? TimeProvider.System, options.Logging ?? ConsoleWarnings, ct);
    }

    private static void ConsoleWarnings(ILoggingBuilder logging) => logging.AddConsole().SetMinimumLevel(LogLevel.Warning);

    /// <summary>"--data-dir DIR" and a bare "--dev-identity" in the ASP.NET Core forms.</summary>
    internal static string[] TranslateArguments(string[] args)
    {
        var result = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == "--dev-identity")
            {
                var hasValue = i + 1 < args.Length && (args[i + 1] is "true" or "false");
                result.Add("--DevIdentity:Enabled=" + (hasValue ? args[++i] : "true"));
            }
            else if (a == "--data-dir") result.Add("--DataDir");
            else if (a.StartsWith("--data-dir=", StringComparison.Ordinal)) result.Add("--DataDir=" + a["--data-dir=".Length..]);
            else result.Add(a);
        }
        return [.. result];
    }

    private static async Task<RunningServer> StartAsync(WebApplicationBuilder builder, ServerSettings s, TimeProvider clock, Action<ILoggingBuilder> startupLogging, CancellationToken ct)
    {
        var urls = (builder.Configuration["urls"] ?? DefaultUrls).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (s.DevIdentity && !s.DevAllowNonLoopback && !urls.All(IsLoopbackUrl))
            throw new InvalidOperationException("The development sign-in provider runs only on loopback addresses; set DevIdentity:AllowNonLoopback=true to override.");

        Directory.CreateDirectory(s.DataDir);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(s.DataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // Tokens and codes end up in request lines and redirect logs (the hub's access_token, the provider's
        // code): ASP.NET Core's own logging stays at warnings, whatever the configuration asks for.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // A refused call is expected traffic, not a fault: SignalR would log each one as an error with
        // its stack trace. The hub's call guard counts refusals and logs real faults instead.
        builder.Logging.AddFilter("Microsoft.AspNetCore.SignalR.Internal.DefaultHubDispatcher", LogLevel.None);

        var services = builder.Services;
        // The key files' log, before the server's own logging exists, to where the server will log (a
        // game's server to the game's log, else the console); let go once the server has started.
        using var startupLogs = LoggerFactory.Create(startupLogging);
        var startupLog = startupLogs.CreateLogger("Verdanta.Server");
        if (!Directory.Exists(s.KeysDir))
        {
            Directory.CreateDirectory(s.KeysDir);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(s.KeysDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var sessionKey = KeyFiles.LoadOrCreate(Path.Combine(s.KeysDir, "session.key"), () => KeyFiles.RandomBytes(32), startupLog);
        var sessions = new SessionTokens(sessionKey, clock, s.SessionLifetime);
        DevIdentityProvider? dev = null;
        byte[]? devKey = null;
        if (s.DevIdentity)
        {
            devKey = KeyFiles.LoadOrCreate(Path.Combine(s.KeysDir, "dev-idp.key"), KeyFiles.NewRsaKey, startupLog);
            dev = new DevIdentityProvider(devKey, s.DevClientId, clock, s.DevMaxPendingPerClient);
        }

        // Redis, PostgreSQL and metrics are reached only through methods of their own, so that a server
        // without them (the one a game hosts) never loads their libraries nor compiles their code.
        var redis = s.RedisConfiguration is not null ? await ConnectRedisAsync(s.RedisConfiguration) : null;

        services.AddSingleton(clock);
        services.AddSingleton(s);
        services.AddSingleton(sessions);
        if (redis is not null)
        {
            AddRedisServices(services, redis, s);
        }
        else
        {
            services.AddSingleton<IChangeFeed, InProcessChangeFeed>();
            services.AddSingleton<IRateBuckets, LocalRateBuckets>();
        }
        services.AddSingleton(sp => TreeStores.Open(s, sp.GetRequiredService<IChangeFeed>(), sp.GetRequiredService<ILoggerFactory>(), keepLog: redis is not null));
        services.AddSingleton(sp => new Readiness(sp.GetRequiredService<ITreeStore>(), redis is not null ? PingRedis(sp) : null));
        services.AddSingleton<IChangedSender, HubChangedSender>();
        services.AddSingleton(sp => new ListenerRegistry(sp.GetRequiredService<ITreeStore>(), sp.GetRequiredService<IChangeFeed>(),
            sp.GetRequiredService<IChangedSender>(), sp.GetRequiredService<ILogger<ListenerRegistry>>())
        {
            MaxListensPerConnection = s.MaxListensPerConnection,
            MaxQueryListensPerConnection = s.MaxQueryListensPerConnection,
            MaxQueuedBytesPerConnection = s.MaxQueuedBytesPerConnection,
        });
        services.AddSingleton(new AccessRules(s.RewardedGrantsPerHour));
        services.AddSingleton(sp => new RateLimiter(sp.GetRequiredService<IRateBuckets>(), clock, s.WritesPerSecond, s.WriteBurst));
        services.AddSingleton(sp => new ReadBudget(
            new RateLimiter(sp.GetRequiredService<IRateBuckets>(), clock, s.ReadsPerSecond, s.ReadBurst, "reads"),
            new RateLimiter(sp.GetRequiredService<IRateBuckets>(), clock, s.QueriesPerSecond, s.QueryBurst, "queries")));
        services.AddSingleton(sp => new MatchService(sp.GetRequiredService<ITreeStore>(), sp.GetRequiredService<IChangeFeed>(), clock,
            new MatchSettings(s.HuntPointsPerPair, s.IdleTimeout), sp.GetRequiredService<ILogger<MatchService>>()));
        services.AddSingleton(sp => new MatchPresence(sp.GetRequiredService<ITreeStore>(), clock, s.LeaveGrace,
            s.LeaseTime > 4 * s.SweepInterval ? s.LeaseTime : 4 * s.SweepInterval, s.Clustered, sp.GetRequiredService<ILogger<MatchPresence>>()));
        services.AddSingleton(sp => new InvitationExpiry(sp.GetRequiredService<ITreeStore>(), sp.GetRequiredService<IChangeFeed>(), clock,
            s.InvitationTimeout, sp.GetRequiredService<ILogger<InvitationExpiry>>()));
        services.AddSingleton(new ConnectionCounts(s.MaxConnectionsPerUser));
        services.AddSingleton(sp => new SessionRevocations(sp.GetRequiredService<ITreeStore>(), sp.GetRequiredService<IChangeFeed>(), clock));
        services.AddSingleton(sp => new Verdanta.Server.Analytics.AnalyticsStore(s.DataDir, s.AnalyticsMaxFileBytes, s.AnalyticsKeepFiles, clock,
            sp.GetRequiredService<ILogger<Verdanta.Server.Analytics.AnalyticsStore>>()));
        services.AddSingleton<TreeService>();
        // One guard for every call, so that its count of refusals per user outlives the call.
        services.AddSingleton<CallGuard>();
        services.AddSingleton<Microsoft.AspNetCore.SignalR.IHubActivator<DbHub>, PooledHubActivator>();
        services.AddSingleton(sp =>
        {
            var issuers = new List<IIdTokenIssuer>();
            if (dev is not null) issuers.Add(dev);
            foreach (var p in s.Providers) issuers.Add(new ExternalIssuer(p.Name, p.Authority, p.ClientId, p.RequireHttps, p.ValidIssuers, clock));
            return new IdTokenValidator(issuers, sp.GetRequiredService<ILogger<IdTokenValidator>>());
        });
        // The session scheme alone, without what AddAuthentication brings for cookies and remote sign-ins
        // (data protection and its key ring, which nothing here would use).
        services.AddAuthenticationCore();
        services.AddWebEncoders();
        new AuthenticationBuilder(services).AddScheme<AuthenticationSchemeOptions, SessionAuthentication>(SessionAuthentication.SchemeName, null);
        services.AddAuthorization();
        var signalR = services.AddSignalR(o =>
        {
            // Above the 64 KiB value limit, so an oversize value is answered with too_large rather than a dropped connection.
            o.MaximumReceiveMessageSize = 256 * 1024;
            o.EnableDetailedErrors = false;
        }).AddJsonProtocol(o => o.PayloadSerializerOptions.Encoder = Json.Options.Encoder)
            .AddMessagePackProtocol(o => o.SerializerOptions = JsonMessagePack.Options);
        if (redis is not null) AddRedisBackplane(signalR, redis, s.RedisPrefix);
        services.RemoveAll<Microsoft.AspNetCore.SignalR.Protocol.IHubProtocol>();
        // Plain JSON for any client; MessagePack, the compact form, for a client that asks for it (the game's own).
        services.AddSingleton<Microsoft.AspNetCore.SignalR.Protocol.IHubProtocol>(sp =>
            new CodedErrorProtocol(new Microsoft.AspNetCore.SignalR.Protocol.JsonHubProtocol(sp.GetRequiredService<Microsoft.Extensions.Options.IOptions<JsonHubProtocolOptions>>())));
        services.AddSingleton<Microsoft.AspNetCore.SignalR.Protocol.IHubProtocol>(sp => new DeferredHubProtocol(MessagePackName, MessagePackVersion, Microsoft.AspNetCore.Connections.TransferFormat.Binary,
            () => new CodedErrorProtocol(new Microsoft.AspNetCore.SignalR.Protocol.MessagePackHubProtocol(sp.GetRequiredService<Microsoft.Extensions.Options.IOptions<MessagePackHubProtocolOptions>>()))));
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        if (s.Metrics) AddMetrics(services);

        var app = builder.Build();
        app.UseAuthentication();
        app.UseAuthorization();
        app.Use(RefuseConnectionsBeyondTheShare);
        app.MapHealth(app.Services.GetRequiredService<Readiness>());
        if (s.Metrics) MapMetrics(app);
        var revocations = app.Services.GetRequiredService<SessionRevocations>();
        await revocations.LoadAsync(ct);
        sessions.Revocations = revocations;
        var connections = app.Services.GetRequiredService<ConnectionCounts>();
        revocations.Revoked += connections.AbortAll;
        app.MapSessions(app.Services.GetRequiredService<IdTokenValidator>(), sessions);
        app.MapRefresh(sessions);
        var adminKey = KeyFiles.LoadOrCreate(Path.Combine(s.DataDir, "admin.key"), () => System.Text.Encoding.ASCII.GetBytes(
            Microsoft.IdentityModel.Tokens.Base64UrlEncoder.Encode(KeyFiles.RandomBytes(32))), startupLog);
        app.MapOperator(adminKey, revocations);
        if (dev is not null) app.MapDevIdentity(dev);
        MapHubOnFirstConnection<DbHub>(app, IDbHub.Path, o => o.CloseOnAuthenticationExpiration = true);

        ITreeStore store;
        try
        {
            store = app.Services.GetRequiredService<ITreeStore>();
            if (redis is not null) await StartSharedFeedAsync(app.Services, store, ct);
            if (s.Clustered)
            {
                await SharedKeys.CheckAsync(store, "session.key", sessionKey, s.KeysDir, ct);
                if (devKey is not null) await SharedKeys.CheckAsync(store, "dev-idp.key", devKey, s.KeysDir, ct);
            }
        }
        catch
        {
            await app.DisposeAsync();
            redis?.Dispose();
            throw;
        }
        var matches = app.Services.GetRequiredService<MatchService>();
        app.Services.GetRequiredService<ListenerRegistry>();
        await store.UpdateAsync(tx =>
        {
            var version = TreePath.Of(DataPaths.MultiplayerVersion);
            if (!Json.TryGetInt64(tx.Get(version), out var v) || v != s.MultiplayerVersion)
                tx.Set(version, System.Text.Json.Nodes.JsonValue.Create(s.MultiplayerVersion));
            return true;
        }, ct);
        await matches.RecoverAsync(ct);
        var invitations = app.Services.GetRequiredService<InvitationExpiry>();
        await invitations.RecoverAsync(ct);

        await app.StartAsync(ct);
        var bound = app.Urls.ToList();
        if (s.DevIdentity && !s.DevAllowNonLoopback && !bound.All(IsLoopbackUrl))
        {
            await app.StopAsync(CancellationToken.None);
            await app.DisposeAsync();
            throw new InvalidOperationException("The development sign-in provider runs only on loopback addresses.");
        }
        if (dev is not null) dev.Issuer = bound[0].TrimEnd('/') + DevIdentityProvider.BasePath;
        return new RunningServer(app, bound, matches, invitations, app.Services.GetRequiredService<MatchPresence>(), store, s.SweepInterval, s.LeaseTime, redis);
    }

    /// <summary>
    /// <c>MapHub</c>, except that the hub's connection handler is made when the first connection
    /// arrives rather than when the endpoint is mapped: making it builds the hub's method table
    /// (compiled expression trees), which a server nobody has connected to yet does not need. The
    /// endpoint carries what MapHub gives it: the hub's attributes (its authorization) and its type.
    /// </summary>
    private static void MapHubOnFirstConnection<THub>(WebApplication app, string path, Action<Microsoft.AspNetCore.Http.Connections.HttpConnectionDispatcherOptions> configure)
        where THub : Microsoft.AspNetCore.SignalR.Hub
    {
        var options = new Microsoft.AspNetCore.Http.Connections.HttpConnectionDispatcherOptions();
        configure(options);
        var attributes = typeof(THub).GetCustomAttributes(inherit: true);
        app.MapConnections(path, options, connections =>
        {
            var handler = new Lazy<HubConnectionHandler<THub>>(connections.ApplicationServices.GetRequiredService<HubConnectionHandler<THub>>, LazyThreadSafetyMode.ExecutionAndPublication);
            Microsoft.AspNetCore.Connections.ConnectionBuilderExtensions.Run(connections, connection => handler.Value.OnConnectedAsync(connection));
        }).Add(endpoint =>
        {
            foreach (var attribute in attributes) endpoint.Metadata.Add(attribute);
            endpoint.Metadata.Add(new HubMetadata(typeof(THub)));
        });
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static async Task<IDisposable> ConnectRedisAsync(string configuration)
    {
        var options = ConfigurationOptions.Parse(configuration);
        // An instance starts while Redis is away and connects when it is back; readiness says which.
        options.AbortOnConnectFail = false;
        options.SocketManager = SocketManager.ThreadPool;
        return await ConnectionMultiplexer.ConnectAsync(options);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddRedisServices(IServiceCollection services, IDisposable connection, ServerSettings s)
    {
        var redis = (IConnectionMultiplexer)connection;
        services.AddSingleton(redis);
        services.AddSingleton(sp => new SharedChangeFeed(redis, s.RedisPrefix, sp.GetRequiredService<ILoggerFactory>()));
        services.AddSingleton<IChangeFeed>(sp => sp.GetRequiredService<SharedChangeFeed>());
        services.AddSingleton<IRateBuckets>(sp => new RedisRateBuckets(redis, s.RedisPrefix, sp.GetRequiredService<ILogger<RedisRateBuckets>>()));
    }

    // Messages to a connection, a group or everyone reach the instance that holds the connection.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddRedisBackplane(ISignalRServerBuilder signalR, IDisposable connection, string prefix)
    {
        var redis = (IConnectionMultiplexer)connection;
        signalR.AddStackExchangeRedis(o =>
        {
            o.Configuration.ChannelPrefix = RedisChannel.Literal(prefix + ":signalr");
            o.ConnectionFactory = _ => Task.FromResult(redis);
        });
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Func<Task> PingRedis(IServiceProvider services) => services.GetRequiredService<SharedChangeFeed>().PingAsync;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Task StartSharedFeedAsync(IServiceProvider services, ITreeStore store, CancellationToken ct) =>
        services.GetRequiredService<SharedChangeFeed>().StartAsync((ICommitLog)store, ct);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddMetrics(IServiceCollection services) =>
        services.AddOpenTelemetry().WithMetrics(m => m
            .AddMeter(ServerMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel")
            .AddPrometheusExporter());

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MapMetrics(WebApplication app) => app.MapPrometheusScrapingEndpoint("/metrics");

    // An account that holds its share of realtime connections gets 429 for the next one, before the
    // connection is made (a refusal, not a fault: nothing is logged).
    private static async Task RefuseConnectionsBeyondTheShare(Microsoft.AspNetCore.Http.HttpContext ctx, Func<Task> next)
    {
        if (ctx.Request.Path.StartsWithSegments(IDbHub.Path))
        {
            var auth = await ctx.AuthenticateAsync(SessionAuthentication.SchemeName);
            if (SessionTokens.FromPrincipal(auth.Principal) is { } caller && ctx.RequestServices.GetRequiredService<ConnectionCounts>() is var counts && counts.IsFull(caller.Uid))
            {
                ctx.Response.StatusCode = Microsoft.AspNetCore.Http.StatusCodes.Status429TooManyRequests;
                ctx.Response.Headers.RetryAfter = "5";
                await ctx.Response.WriteAsJsonAsync(new { error = ErrorCodes.RateLimited, error_description = $"An account holds at most {counts.MaxPerUser} connections." });
                return;
            }
        }
        await next();
    }

    internal static bool IsLoopbackUrl(string url)
    {
        var text = url.Replace("://*", "://wildcard.invalid").Replace("://+", "://wildcard.invalid");
        if (!Uri.TryCreate(text, UriKind.Absolute, out var u)) return false;
        if (u.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }
}
